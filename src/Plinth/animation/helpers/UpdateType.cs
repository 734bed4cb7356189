namespace Plinth.Common;

/// <summary>At which per-frame moment a component applies its work.</summary>
public enum UpdateType
{
    /// <summary>Every frame.</summary>
    PerFrame = 0,
    /// <summary>Every physics step.</summary>
    PerPhysicsStep = 1,
    /// <summary>After every frame, once all per-frame work is done.</summary>
    AfterFrame = 2,
}
