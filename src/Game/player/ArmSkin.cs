using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;

namespace Knockforge.Game.Player;

/// <summary>
/// Draws a stretchy arm the way a skinned mesh would: a tube segment between every two
/// consecutive chain bones, laid after the owner has placed the chain for the frame, so the arm
/// stays one piece however far it reaches. The segments are only ever drawn, so they are laid
/// when the frame is gathered for drawing (nothing after this step moves the chain), and not at
/// all in frames nobody draws.
/// </summary>
public sealed class ArmSkin : Behaviour, IDrawPreparer
{
    public PlayerArm? arm;
    public float thickness = 0.12f;
    public Color color = Color.White;

    Transform[] _segments = [];
    readonly List<MeshRenderer> _renderers = new();
    bool _built;
    // Set by this frame's step: the chain was placed and the arm is shown, so it is to be laid.
    bool _layPending;

    /// <summary>After the fighters have laid their arms.</summary>
    public override int ExecutionOrder => 100;

    protected override void Awake()
    {
        Build();
        Runtime.Render.AddPreparer(this);
    }

    protected override void OnDestroy() => Runtime.Render.RemovePreparer(this);

    /// <summary>Makes the tube segments (once) and returns their renderers.</summary>
    public IReadOnlyList<MeshRenderer> Build()
    {
        if (_built || arm == null) return _renderers;
        _built = true;
        int n = Math.Max(0, arm.armBones.Length - 1);
        _segments = new Transform[n];
        for (int i = 0; i < n; i++)
        {
            var obj = new SceneObject(SceneObject.Runtime, "Segment " + i, Transform);
            _renderers.Add(obj.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cylinder, Material = new Material(color) }));
            _segments[i] = obj.Transform;
        }
        return _renderers;
    }

    protected override void AfterAnimation()
    {
        // A hidden arm (a beaten enemy's) is not laid.
        _layPending = arm != null && _renderers.Count > 0 && _renderers[0].Enabled;
    }

    void IDrawPreparer.PrepareDraw()
    {
        if (!_layPending) return;
        _layPending = false;
        if (arm == null || !IsAlive) return;
        Lay(arm);
    }

    void Lay(PlayerArm arm)
    {
        var bones = arm.armBones;
        int n = Math.Min(_segments.Length, bones.Length - 1);
        if (n <= 0) return;
        // The segments are siblings under this node: one inverse for all of them.
        var toLocal = Transform.WorldToLocal;
        var inverseRotation = Quaternion.Inverse(Transform.Rotation);
        var a = bones[0].Position;
        for (int i = 0; i < n; i++)
        {
            var b = bones[i + 1].Position;
            var d = b - a;
            float length = d.Length();
            var seg = _segments[i];
            seg.LocalPosition = Vector3.Transform((a + b) * 0.5f, toLocal);
            seg.LocalRotation = inverseRotation * (length > 1e-5f ? Rotations.FromToRotation(Vector3.UnitY, d / length) : Quaternion.Identity);
            seg.LocalScale = new Vector3(thickness, MathF.Max(length, 1e-3f), thickness);
            a = b;
        }
    }
}
