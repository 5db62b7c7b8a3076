/*
 * Feeds made-up device lists, in the layout Linux gives its input devices, to
 * `Desktop.TouchScreen.LinuxHasDirectInput` and checks its answer. Each constant is one device
 * record ending in a newline, so joining them with another newline leaves the blank line that
 * separates records.
 */
namespace Engine.Tests.UI;

/// <summary>The touch screen question asked of Linux's input device list: a touchpad or a mouse is no touch screen.</summary>
public class TouchScreenTests
{
    private const string Keyboard = "I: Bus=0011 Vendor=0001 Product=0001 Version=ab41\nN: Name=\"AT Translated Set 2 keyboard\"\nH: Handlers=sysrq kbd event0\nB: PROP=0\nB: EV=120013\nB: KEY=402000000 3803078f800d001\n";
    /// <summary>
    /// Like the touch screen, this record has an `ABS` line and `EV=1b`, so absolute axes alone
    /// cannot decide. `PROP` differs: 5 here, 2 there.
    /// </summary>
    private const string Touchpad = "I: Bus=0018 Vendor=06cb Product=7e7e Version=0100\nN: Name=\"SYNA2393:00 06CB:7E7E Touchpad\"\nH: Handlers=mouse1 event7\nB: PROP=5\nB: EV=1b\nB: ABS=2e0800000000003\n";
    private const string Mouse = "I: Bus=0003 Vendor=046d Product=c077 Version=0111\nN: Name=\"Logitech USB Optical Mouse\"\nH: Handlers=mouse0 event3\nB: PROP=0\nB: EV=17\nB: REL=903\n";
    private const string Touchscreen = "I: Bus=0018 Vendor=04f3 Product=2a1c Version=0100\nN: Name=\"ELAN Touchscreen\"\nH: Handlers=event9\nB: PROP=2\nB: EV=1b\nB: ABS=3273800000000003\n";

    [Theory]
    [InlineData(false, new[] { Keyboard, Mouse })]
    [InlineData(false, new[] { Keyboard, Touchpad, Mouse })]
    [InlineData(true, new[] { Keyboard, Touchpad, Touchscreen })]
    [InlineData(false, new string[0])]
    public void OnlyADirectDeviceWithAbsoluteAxesCounts(bool expected, string[] devices)
    {
        Assert.Equal(expected, Desktop.TouchScreen.LinuxHasDirectInput(string.Join("\n", devices)));
    }
}
