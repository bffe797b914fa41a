/*
 * Corrects bone transforms in LateUpdate, after the frame's ordinary updates. One behaviour copies
 * a z rotation and a scale from other transforms. The other turns a chain of parents step by step,
 * from the one nearest the end upwards, each step starting from the pose the last one left.
 */
using Engine;

namespace Bone2D;

/// <summary>A bone that copies another bone's world rotation and/or local scale every frame.</summary>
public class Bone : Behaviour
{
    public Transform? inheritRotation;
    public Transform? inheritScale;

    protected override void LateUpdate()
    {
        if (inheritRotation != null)
        {
            var e = transform.eulerAngles;
            e.z = inheritRotation.eulerAngles.z;
            transform.eulerAngles = e;
        }
        if (inheritScale != null)
        {
            // Local scales compare only under the same parent, so the bone moves beneath the
            // source's parent for the copy and then returns. Passing true keeps its world pose
            // through both moves.
            var own = transform.parent;
            transform.SetParent(inheritScale.parent, true);
            transform.localScale = inheritScale.localScale;
            transform.SetParent(own, true);
        }
    }
}

/// <summary>
/// A two-dimensional inverse-kinematics chain: turns the bones from the end's parent up to this one so that the end
/// reaches the target.
/// </summary>
public class BoneIK : Behaviour
{
    public Transform? rootBone;
    public int iterations = 10;
    public float damping = 1;
    public Transform? targetIK;
    public Transform? endTransform;
    public bool bendPositive = true;
    public float m_angleMin;
    public float m_angleMax = 180;

    protected override void Awake()
    {
        if (rootBone == null) rootBone = transform.root;
        SetArc();
    }

    private void SetArc()
    {
        if (bendPositive) { m_angleMin = 0; m_angleMax = 180; }
        else { m_angleMin = 180; m_angleMax = 360; }
    }

    protected override void LateUpdate() => Solve();

    public void Solve()
    {
        if (targetIK == null || endTransform == null) return;
        SetArc();
        var root = rootBone != null ? rootBone : transform.root;
        // A root mirrored in x reverses the sense of rotation, so the measured angle must change
        // sign too.
        float sign = root.localScale.x < 0 ? -1 : 1;
        for (int it = 0; it < iterations; it++)
        {
            for (var bone = endTransform.parent; bone != null; bone = bone.parent)
            {
                Vector2 b = root.InverseTransformPoint(bone.position);
                Vector2 end = root.InverseTransformPoint(endTransform.position);
                Vector2 target = root.InverseTransformPoint(targetIK.position);
                // With the bone at (0,0), the end at (1,0) and the target at (0,1), the angle is
                // 90; damping 0.5 turns it by 45.
                float angle = Vector2.SignedAngle(end - b, target - b) * sign * damping;
                var e = bone.localEulerAngles;
                float z = Mathf.Repeat(e.z + angle, 360);
                // The topmost bone, this one, turns freely; the arc limits only the joints below
                // it.
                if (bone != transform) z = ClampToArc(z, m_angleMin, m_angleMax);
                e.z = z;
                bone.localEulerAngles = e;
                if (bone == transform) break;
            }
        }
    }

    /// <summary>Keeps an angle (0..360) within the arc, snapping to the nearer end when outside.</summary>
    public static float ClampToArc(float z, float min, float max)
    {
        // For arc 0..180, 350 lies 10 from min and 170 from max, so it becomes 0.
        if (z >= min && z <= max) return z;
        float dMin = MathF.Abs(Mathf.DeltaAngle(z, min)), dMax = MathF.Abs(Mathf.DeltaAngle(z, max));
        return dMin <= dMax ? min : max;
    }
}
