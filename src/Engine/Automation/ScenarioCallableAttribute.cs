namespace Engine;

/// <summary>
/// Marks a method, or a property whose setter, a scenario's <c>call</c> may run. Scenarios are shared like replays,
/// so nothing is callable unless marked here, and nothing marked may read or write a path the scenario chooses.
/// Public fields and property getters are readable without a mark.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property, Inherited = true)]
public sealed class ScenarioCallableAttribute : Attribute;
