/*
 * Checks the arguments of the wait, frames and quit commands and passes them on to the runner;
 * each method returns null on success or the error text for the script line.
 */
using System.Globalization;

namespace Engine;

/// <summary>Verbs that pace or end the run.</summary>
internal static class FlowVerbs
{
    public static string? Wait(ScenarioRunner run, string rest)
    {
        float s = ScenarioArgs.Float(rest);
        // Written as a negated test so that NaN is refused along with negative numbers.
        if (!(s >= 0)) return "wait takes a number of seconds";
        run.WaitSeconds(s);
        return null;
    }

    public static string? Frames(ScenarioRunner run, string rest)
    {
        if (!int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 0) return "frames takes a count";
        run.WaitFrames(n);
        return null;
    }

    public static string? Quit(ScenarioRunner run, string rest)
    {
        run.SkipRest();
        Application.Quit();
        return null;
    }
}
