[assembly: Engine.EngineModule(typeof(Game.GameClips.Module))]

namespace Game;

/// <summary>Anchor for finding the game assembly by reflection.</summary>
public static class GameAssembly { }
