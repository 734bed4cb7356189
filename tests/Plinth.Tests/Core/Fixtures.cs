using Plinth.Platform;

namespace Plinth.Tests.Core;

/// <summary>A plain script to run lookups from.</summary>
public sealed class ProbeScript : Script
{
}

public sealed class CoreMarker : Behaviour
{
}

public sealed class OtherMarker : Behaviour
{
}
