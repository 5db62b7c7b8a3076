/*
 * Checks that a window size setting of whatever type becomes a whole number within the allowed
 * limits, or the default when it cannot be read as a number.
 */
using Desktop;

namespace Engine.Tests.Rendering;

public class WindowSizeTests
{
    /// <summary>
    /// Fractions are rounded, not cut off, so 1024.6 gives 1025, and text that holds a number
    /// counts as one.
    /// </summary>
    public static TheoryData<object, int> Cases => new()
    {
        { 1e308, WindowBackend.MaxSide },   // once a segfault in the window library
        { 40000, WindowBackend.MaxSide },   // once an X error
        { -1e308, WindowBackend.MinWidth },
        { 0, WindowBackend.MinWidth },
        { 1024.6, 1025 },
        { "800", 800 },
        { "wide", 1280 },                   // not a number: the default
        { null, 1280 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AWindowSizeSettingIsClampedToWhatAWindowCanBe(object value, int width)
    {
        Settings.Set("windowWidth", value);
        try { Assert.Equal(width, WindowBackend.SizeSetting("windowWidth", 1280, WindowBackend.MinWidth, WindowBackend.MaxSide)); }
        finally { Settings.Set("windowWidth", 1280); }
    }
}
