namespace Engine;

/// <summary>call Type.Member [ARG ...]: calls a method or reads a member, printing "= VALUE".</summary>
internal static class CallVerb
{
    public static string? Call(ScenarioRunner run, string rest)
    {
        var a = ScenarioArgs.Words(rest, int.MaxValue);
        if (a.Length < 1) return "call takes Type.Member [ARG ...]";
        var (value, err, hasValue) = ScenarioMembers.Call(a[0], a.Skip(1).ToArray());
        if (err != null) return err;
        if (hasValue) run.Print("= " + ScenarioMembers.Format(value));
        return null;
    }
}
