using System.Security.Cryptography;
using System.Text;

namespace Game.Tests.save;

public class CipherTests
{
    // Test vectors only: made with an independent AES tool under this key, they pin the file format.
    private const string VectorKey = "abcdefghijklmnopqrstuvwxyzabcdef";

    [Theory]
    [InlineData("", "U9Qti9VIgp+VShO2CKedmA==")]
    [InlineData("20", "ar7ijmh7T3IwEHU5e08l3Q==")]
    [InlineData("钻石", "jbs1XoDIIqQBGTa9pp8BUA==")]
    public void MatchesIndependentVectorsBothWays(string plain, string stored)
    {
        Assert.Equal(stored, jiamijiemi.jiami(plain, VectorKey));
        Assert.Equal(plain, jiamijiemi.jiemi(stored, VectorKey));
    }

    [Theory]
    [InlineData(0, 24)]    // padding alone: one block
    [InlineData(15, 24)]
    [InlineData(16, 44)]   // a whole block gains a full block of padding
    [InlineData(31, 44)]
    [InlineData(32, 64)]
    public void StoredLengthFollowsTheBlocks(int bytes, int base64Chars)
    {
        var plain = new string('7', bytes);
        var stored = jiamijiemi.jiami(plain, VectorKey);
        Assert.Equal(base64Chars, stored.Length);
        Assert.Equal(plain, jiamijiemi.jiemi(stored, VectorKey));
        if (bytes == 0) Assert.EndsWith("==", stored);
    }

    [Fact]
    public void BlocksAreEncipheredOnTheirOwn()
    {
        // Two equal blocks give two equal cipher blocks (no chaining), and the padding block of a whole-block
        // text is exactly the cipher of the empty text.
        var block = "0123456789abcdef";
        var c = Convert.FromBase64String(jiamijiemi.jiami(block + block, VectorKey));
        var pad = Convert.FromBase64String(jiamijiemi.jiami("", VectorKey));
        Assert.Equal(48, c.Length);
        Assert.Equal(c[..16], c[16..32]);
        Assert.Equal(pad, c[32..]);
    }

    public static TheoryData<string, Type> Undecipherable()
    {
        var key = new string('q', 32);
        return new TheoryData<string, Type>
        {
            { "not base64!", typeof(FormatException) },
            { Convert.ToBase64String(new byte[10]), typeof(CryptographicException) },        // not whole blocks
            { jiamijiemi.jiami("120", VectorKey), typeof(CryptographicException) },          // another key's file
        };
    }

    [Theory]
    [MemberData(nameof(Undecipherable))]
    public void TextThatDoesNotDecipherFails(string stored, Type error)
    {
        var e = Assert.ThrowsAny<Exception>(() => jiamijiemi.jiemi(stored, new string('q', 32)));
        Assert.IsAssignableFrom(error, e);
    }

    [Theory]
    [InlineData("short")]
    [InlineData("abcdefghijklmnopqrstuvwxyzabcdefg")]
    [InlineData("")]
    public void OnlyA32ByteKeyIsAccepted(string key)
    {
        Assert.Throws<ArgumentException>(() => jiamijiemi.jiami("1", key));
    }

    [Fact]
    public void KeysInSettingsAre32LowercaseLetters()
    {
        using var world = new SaveWorld(); // loads the settings
        foreach (var name in new[] { "saveKey", "counterKey" })
        {
            var k = Engine.Settings.GetString(name);
            Assert.Matches("^[a-z]{32}$", k);
            Assert.Equal(32, Encoding.UTF8.GetByteCount(k));
        }
    }
}
