namespace Plinth.Platform;

/// <summary>A template taken from a live entity, so that an entity can be copied like a stored template.</summary>
internal static class EntitySnapshot
{
    public static Template Of(Entity original) =>
        throw new NotSupportedException($"Copying the entity '{original.Name}' needs the content module's snapshot support.");
}
