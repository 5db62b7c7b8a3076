using System.Reflection;
using Engine.UI;

namespace Engine;

/// <summary>What an assembly built on the engine plugs into it (clip makers, resolvers ...). Named by
/// <see cref="EngineModuleAttribute"/> and installed once by <see cref="EngineServices.Install"/>.</summary>
public interface IEngineModule
{
    void Install();
}

/// <summary>Names the <see cref="IEngineModule"/> of the assembly it is put on.</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class EngineModuleAttribute(Type module) : Attribute
{
    public Type Module { get; } = module;
}

/// <summary>
/// The one place the engine's parts are wired to each other (every scene gets a physics world, the event system
/// runs after input, scenarios reach the UI, templates name clips) and the modules of the assemblies built on it
/// are installed. Called where those are first needed (a scene, a host, a template, a clip); each part goes in
/// once, whichever thread comes first, and a module loaded later goes in at the next call.
/// </summary>
public static class EngineServices
{
    private static readonly object gate = new();
    private static bool wired;
    private static readonly HashSet<Assembly> installed = new();

    public static void Install()
    {
        lock (gate)
        {
            if (!wired)
            {
                wired = true;
                Scene.PhysicsFactory ??= _ => new PhysicsWorld();
                EngineHost.AfterInput += EventSystem.Process;
                ScenarioHooks.Ui ??= UiAutomation.Instance;
                TemplateLoader.RegisterAssetResolver(AudioClip.Find);
            }
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm.IsDynamic || !installed.Add(asm)) continue;
                foreach (var m in asm.GetCustomAttributes<EngineModuleAttribute>())
                    ((IEngineModule)Activator.CreateInstance(m.Module)!).Install();
            }
        }
    }
}
