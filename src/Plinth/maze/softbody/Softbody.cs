using Plinth.Platform;

/// <summary>
/// Builds soft-body rigs: colliders and rigid bodies on bone entities, damped springs between them, and a debug
/// line per spring. The two-argument operations use the settings of the last <see cref="Initialization(ColliderShape, float, float, float, float, RigidbodyConstraints)"/>.
/// </summary>
public static class Softbody
{
    public enum ColliderShape
    {
        Box = 0,
        Sphere = 1,
    }

    public static ColliderShape Shape;
    public static float ColliderSize;
    public static float RigidbodyMass;
    public static float Spring;
    public static float Damper;
    public static RigidbodyConstraints Constraints;
    public static Template? TemplateLine;
    public static bool ViewLines;

    /// <summary>Stores the settings and turns debug lines off.</summary>
    public static void Initialization(ColliderShape shape, float colliderSize, float rigidbodyMass, float spring, float damper, RigidbodyConstraints constraints)
    {
        Shape = shape;
        ColliderSize = colliderSize;
        RigidbodyMass = rigidbodyMass;
        Spring = spring;
        Damper = damper;
        Constraints = constraints;
        ViewLines = false;
    }

    public static void Initialization(ColliderShape shape, float colliderSize, float rigidbodyMass, float spring, float damper, RigidbodyConstraints constraints, Template? templateLine, bool viewLines)
    {
        Initialization(shape, colliderSize, rigidbodyMass, spring, damper, constraints);
        TemplateLine = templateLine;
        ViewLines = viewLines;
    }

    public static Rigidbody AddCollider(Entity entity) => AddCollider(entity, Shape, ColliderSize, RigidbodyMass);

    /// <summary>Adds a sphere (radius <paramref name="size"/>) or box (edge <paramref name="size"/>) collider and a rigid body with the stored constraints.</summary>
    public static Rigidbody AddCollider(Entity entity, ColliderShape shape, float size, float mass)
    {
        ArgumentNullException.ThrowIfNull(entity);
        switch (shape)
        {
            case ColliderShape.Sphere:
                entity.AddComponent<SphereCollider>().radius = size;
                break;
            case ColliderShape.Box:
                entity.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(size, size, size);
                break;
        }
        var body = entity.AddComponent<Rigidbody>();
        body.mass = mass;
        body.drag = 0f;
        body.angularDrag = 10f;
        body.constraints = Constraints;
        return body;
    }

    /// <summary>A spring with the stored strength and damping, plus its debug line when <see cref="ViewLines"/> is on.</summary>
    public static SpringJoint AddSpring(Entity a, Entity b)
    {
        var joint = AddSpring(a, b, Spring, Damper);
        if (ViewLines) AddLine(a, b);
        return joint;
    }

    /// <summary>A spring on <paramref name="a"/> connected to <paramref name="b"/>'s rigid body, at rest in the bones' current placement.</summary>
    public static SpringJoint AddSpring(Entity a, Entity b, float spring, float damper)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var joint = a.AddComponent<SpringJoint>();
        joint.spring = spring;
        joint.damper = damper;
        joint.ConnectedBody = b.GetComponent<Rigidbody>();
        return joint;
    }

    public static LineRenderer AddLine(Entity a, Entity b) => AddLine(a, b, TemplateLine);

    /// <summary>A copy of the line template drawn between the two entities' current world positions.</summary>
    public static LineRenderer AddLine(Entity a, Entity b, Template? templateLine)
    {
        if (templateLine is null)
            throw new InvalidOperationException($"A line template is needed to draw the spring between '{a.Name}' and '{b.Name}' (view lines is on).");
        var copy = Engine.Instantiate(templateLine);
        var line = copy.GetComponentInChildren<LineRenderer>(includeInactive: true)
            ?? throw new InvalidOperationException($"The line template '{templateLine.Name}' has no LineRenderer.");
        line.UseWorldSpace = true;
        line.PositionCount = 2;
        line.SetPosition(0, a.Transform.Position);
        line.SetPosition(1, b.Transform.Position);
        return line;
    }
}
