using System.Numerics;
using Rollway.Platform.Audio;
using Rollway.Platform.Mathematics;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.Tests.Content;

/// <summary>A component with a member of every kind a scene file can set; records its lifecycle in the engine's journal.</summary>
public sealed class Probe : Component
{
    public static int Counter = 0;

    public readonly int Fixed = 1;

    public int level;
    public float Speed;
    public bool On;
    public string Label = "";
    public ProbeKind Kind;
    public ProbeFlags Flags;
    public Vector2 Size;
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint;
    public GameObject? Target;
    public Transform? Anchor;
    public Probe? Partner;
    public Body? TargetBody;
    public Material? Skin;
    public AudioClip? Sound;
    public LayerMask Mask;
    public string[] DamageTags = [];
    public float[] Steps = [];
    public List<GameObject> Targets = [];
    public List<int> Counts = [];
    public int? Optional;

    private float _limit;

    public float Power { get; set; }

    /// <summary>A setter that refuses some values, as a component guarding its own invariants does.</summary>
    public float Limit
    {
        get => _limit;
        set => _limit = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "a limit is 0 or more");
    }

    public float Derived => Speed * 2;

    /// <summary>What each callback saw: the other probes' names are wired before any activation.</summary>
    protected internal override void OnActivate() =>
        Engine.GetService<Support.Journal>()?.Add($"{Name}:activate:{Partner?.Name ?? "-"}");

    protected internal override void OnSceneStart() => Engine.GetService<Support.Journal>()?.Add($"{Name}:start");
}
