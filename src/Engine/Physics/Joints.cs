namespace Engine;

/// <summary>
/// Holds a point of its own body (<see cref="anchor"/>, in the body's space) on a point of another body
/// (<see cref="connectedAnchor"/> in that body's space) or, without one, on a fixed world point. Bodies do not turn in
/// this solver, so a hinge keeps the two bodies' centres as far apart as its anchors span (on the same point when
/// both anchors are the centres) in whatever direction they hang: chains of hinged bodies swing like a rope.
/// </summary>
public sealed class HingeJoint2D : Behaviour
{
    public Rigidbody2D? connectedBody;
    public Vector2 anchor;
    public Vector2 connectedAnchor;
    /// <summary>When set, the connected anchor is taken where the own anchor is at the first step.</summary>
    public bool autoConfigureConnectedAnchor = true;
    public bool enableCollision;
    private bool _configured;

    public Rigidbody2D? attachedRigidbody => GetComponent<Rigidbody2D>();

    protected override void OnEnable() => Runtime.Current.Service<PhysicsWorld2D>().AddJoint(this);
    protected override void OnDisable() => Runtime.Current.Service<PhysicsWorld2D>().RemoveJoint(this);

    internal Vector2 OwnCentre() { var p = transform.position; return new Vector2(p.x, p.y); }

    /// <summary>The centre of the connected body, or the fixed world point without one.</summary>
    internal Vector2 ConnectedCentre()
    {
        Configure();
        if (connectedBody == null) return connectedAnchor;
        var p = connectedBody.transform.position;
        return new Vector2(p.x, p.y);
    }

    /// <summary>The distance between the centres that the anchors span.</summary>
    internal float Span()
    {
        Configure();
        float own = Spanned(transform, anchor);
        return connectedBody == null ? own : own + Spanned(connectedBody.transform, connectedAnchor);
    }

    private static float Spanned(Transform t, Vector2 local)
    {
        var w = t.TransformVector(new Vector3(local.x, local.y, 0));
        return new Vector2(w.x, w.y).magnitude;
    }

    private void Configure()
    {
        if (!_configured)
        {
            _configured = true;
            if (autoConfigureConnectedAnchor)
            {
                var own = transform.TransformPoint(new Vector3(anchor.x, anchor.y, 0));
                var local = connectedBody != null ? connectedBody.transform.InverseTransformPoint(own) : own;
                connectedAnchor = new Vector2(local.x, local.y);
            }
        }
    }
}
