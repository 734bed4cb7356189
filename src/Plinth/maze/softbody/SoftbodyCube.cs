using Plinth.Platform;

/// <summary>
/// Wires eight bones into a jelly cube on its first frame: a box collider and a rigid body per bone and sixteen
/// springs along the twelve edges and the four space diagonals.
/// </summary>
/// <remarks>Bones 0–3 go around one face and 4–7 around the opposite one, bone i + 4 opposite bone i.</remarks>
public sealed class SoftbodyCube : Behaviour
{
    public const int BoneCount = 8;

    public Entity[] bones = Array.Empty<Entity>();
    public float spring = 100f;
    public float damper = 7f;
    public float collider_size = 0.002f;
    public float rigidbody_mass = 4f;
    public Template? template_line;
    public bool view_lines = true;

    /// <summary>The springs in creation order, for the blob driver and tests.</summary>
    public IReadOnlyList<SpringJoint> Springs => _springs;

    private readonly List<SpringJoint> _springs = new();

    protected internal override void OnFirstFrame()
    {
        // Check everything first, so a broken rig is refused without a half-built cube.
        if (bones is null || bones.Length < BoneCount)
            throw new InvalidOperationException($"SoftbodyCube on '{Name}' needs {BoneCount} bones; it has {bones?.Length ?? 0}.");
        for (int i = 0; i < BoneCount; i++)
            if (bones[i].IsAbsent()) throw new InvalidOperationException($"SoftbodyCube on '{Name}' has no bone {i}.");
        if (view_lines && template_line is null)
            throw new InvalidOperationException($"SoftbodyCube on '{Name}' draws its springs (view_lines) but has no template_line.");

        Softbody.Initialization(Softbody.ColliderShape.Box, collider_size, rigidbody_mass, spring, damper,
            RigidbodyConstraints.FreezeRotation, template_line, view_lines);
        foreach (var bone in bones) Softbody.AddCollider(bone);
        for (int i = 0; i < 4; i++)
        {
            Wire(i, i + 4);
            Wire(2 * i, 2 * i + 1);
            if (i < 2) Wire(i, i + 6);
            else Wire(i, i + 2);
            if (i < 2)
            {
                Wire(4 * i, 4 * i + 3);
                Wire(4 * i + 1, 4 * i + 2);
            }
        }
    }

    private void Wire(int a, int b) => _springs.Add(Softbody.AddSpring(bones[a], bones[b]));
}
