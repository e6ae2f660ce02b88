using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Presentation.Cameras;

namespace Hopdown.Game.Presentation.Parallax;

/// <summary>A drifting background object, pushed along by the camera's motion and optionally spinning.</summary>
public sealed class ParallaxObjController : Component
{
    public Vector2 m_parallaxRange = new(0f, 1f), m_moveRange = new(0f, 1f), m_rotateRange = new(0f, 180f);
    public bool m_rotate;
    public float m_parallaxStrength = 1f, m_moveStrength = 1f, m_rotateStrength = 1f;
    public Vector3 m_direction, m_rotateDirection;
    public CameraController? m_cameraController;
    /// <summary>Its drift is only looks: seeded from where it starts, so it is the same from run to run and differs between objects.</summary>
    public int m_seed = 3;

    protected override void Start()
    {
        var p = Transform.Position;
        var random = new SeededRandom(m_seed ^ BitConverter.SingleToInt32Bits(p.X) * 31 ^ BitConverter.SingleToInt32Bits(p.Y) * 17 ^ BitConverter.SingleToInt32Bits(p.Z));
        m_parallaxStrength = random.Range(m_parallaxRange.X, m_parallaxRange.Y);
        m_moveStrength = random.Range(m_moveRange.X, m_moveRange.Y);
        m_rotateStrength = random.Range(m_rotateRange.X, m_rotateRange.Y);
        m_direction = InsideUnitSphere(random);
        m_rotateDirection = InsideUnitSphere(random) * m_rotateStrength;
        m_cameraController = CameraController.exists ? CameraController.Instance : null;
    }

    protected override void LateUpdate()
    {
        var delta = m_cameraController.Exists() ? m_cameraController!.GetCameraDelta() : Vector3.Zero;
        if (delta != Vector3.Zero || m_moveStrength > 0f)
            Transform.Position += m_direction * Time.DeltaTime * m_moveStrength + delta * m_parallaxStrength;
        if (m_rotate) Transform.LocalRotation *= MathX.FromEuler(m_rotateDirection * Time.DeltaTime);
    }

    public static Vector3 InsideUnitSphere(SeededRandom random)
    {
        while (true)
        {
            var p = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}

/// <summary>Lets a drifting object drift only while it is seen.</summary>
public sealed class ParallaxSwitcher : Component, IVisibilityHandler
{
    public ParallaxObjController? m_pController;

    protected override void Start()
    {
        m_pController = GetComponent<ParallaxObjController>();
        // Not seen yet: it waits, rather than drifting off before the camera ever reaches it.
        if (m_pController != null && GetComponent<Renderer>() is { IsVisible: false }) m_pController.Enabled = false;
    }

    public void OnBecameVisible()
    {
        if (m_pController != null) m_pController.Enabled = true;
    }

    public void OnBecameInvisible()
    {
        if (m_pController != null) m_pController.Enabled = false;
    }
}

/// <summary>One child of a <see cref="ParallaxHeightObject"/>: where it sits at the top and at the bottom.</summary>
[Serializable]
public sealed class ParallaxHeightChild
{
    public Vector3 m_startPos, m_endPos;
    public GameObject? m_target;
}

/// <summary>Children placed between two positions according to how far down the world the camera is.</summary>
public sealed class ParallaxHeightObject : Component
{
    public List<ParallaxHeightChild> m_objectsToMove = new();
    public float m_scale;
    public bool m_useCameraScale = true;
    public CameraController? m_camera;
    public Vector3 m_startPos;

    protected override void Start()
    {
        m_camera = CameraController.exists ? CameraController.Instance : null;
        m_startPos = GetCameraPoint();
    }

    private Vector3 GetCameraPoint()
    {
        if (!m_camera.Exists()) return Vector3.Zero;
        var t = m_camera!.Transform;
        return Vector3.Transform(t.Position, t.Rotation);
    }

    protected override void LateUpdate()
    {
        var c = GetCameraPoint();
        float s = m_useCameraScale && m_camera.Exists() ? m_camera!.GetHeightScale() : m_scale;
        foreach (var child in m_objectsToMove)
        {
            if (!child.m_target.Exists()) continue;
            var p = MathX.Lerp(child.m_startPos, child.m_endPos, s);
            child.m_target!.Transform.LocalPosition = new Vector3(GetSideways(c.X - m_startPos.X, child), p.Y, p.Z);
        }
    }

    /// <summary>The camera's sideways travel over the child's span; a child without a span stays put sideways.</summary>
    public static float GetSideways(float cameraTravel, ParallaxHeightChild child)
    {
        float span = Vector3.Distance(child.m_endPos, child.m_startPos);
        return span > 0f ? cameraTravel / span : child.m_startPos.X;
    }
}
