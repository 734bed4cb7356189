using System.Numerics;
using Plinth.Gameplay;
using Plinth.Platform;

namespace Plinth;

/// <summary>Dresses the player's body in the look the player chose (<see cref="Wardrobe.Chosen"/>): its colour and its shape detail.</summary>
/// <remarks>The detail's parts ride on <c>_detailParent</c> (the body's mesh), so they hop, spin and dance with it.</remarks>
public sealed class PlayerSkin : Script
{
    [Configured] private SurfaceRenderer? _body = null;
    [Configured] private Transform? _detailParent = null;

    private Entity? _detail;

    /// <summary>The look worn now.</summary>
    public SkinLook? Look { get; private set; }

    protected internal override void OnCreate() => Wear(Wardrobe.Chosen);

    /// <summary>Puts <paramref name="look"/> on at once (the shop's preview, a purchase).</summary>
    public void Wear(SkinLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        Look = look;
        if (_body.IsPresent()) _body.SharedMaterial = SkinLooks.MaterialFor("Body", look.BodyColor, 0.6f);
        if (_detail.IsPresent()) Engine.Destroy(_detail);
        var parent = _detailParent.IsPresent() ? _detailParent : Transform;
        _detail = Engine.CreateEntity("Detail " + look.Detail);
        _detail.Transform.SetParent(parent, false);
        var material = SkinLooks.MaterialFor("Detail", look.DetailColor, 0.5f);
        foreach (var (position, euler, mesh) in SkinLooks.Parts(look.Detail))
        {
            var part = Engine.CreateEntity("Part");
            part.Transform.SetParent(_detail.Transform, false);
            part.Transform.LocalPosition = position;
            part.Transform.LocalEulerAngles = euler;
            var renderer = part.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.SharedMaterial = material;
        }
    }
}
