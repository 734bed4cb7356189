using Plinth.Platform;

namespace Plinth.Gameplay;

/// <summary>Names the level's finish for tools and scene data; nothing reads it while the game runs.</summary>
public sealed class SceneContext : Component
{
    public Finish? finish;
}
