using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>The shapes a <see cref="MeshRenderer"/> can draw. Each fills the box of its size, centred on the offset.</summary>
public enum MeshKind
{
    /// <summary>A box of the full size.</summary>
    Box,
    /// <summary>A horizontal rectangle of size.x by size.z facing up.</summary>
    Plane,
    /// <summary>An upright cylinder with caps; size.y is its height.</summary>
    Cylinder,
    /// <summary>A sphere (an ellipsoid where the size is not even).</summary>
    Sphere,
    /// <summary>An upright capsule: size.y is its whole height, the smaller of size.x and size.z its diameter.</summary>
    Capsule,
    /// <summary>An upright cone, base down, tip up.</summary>
    Cone,
    /// <summary>An upright rectangle of size.x by size.y in the object's XY plane, facing -Z (toward a viewer in front of it).</summary>
    Quad,
}

/// <summary>
/// Draws one shape with one of the generated materials. Objects marked static are baked with their
/// neighbours into a few big meshes per material; anything else is drawn on its own every frame.
/// Layer 7 (the held item) is drawn last, over everything else.
/// </summary>
[FormerNames("mesh", "size", "offset", "material", "color", "tiling", "emissive", "visible")]
public sealed class MeshRenderer : Component
{
    /// <summary>The layer of the item in the hand: drawn after the scene and never hidden by it.</summary>
    public const int HeldItemLayer = 7;

    public MeshKind Mesh = MeshKind.Box;
    /// <summary>Full extents in metres, before the object's own scale.</summary>
    [Range(-10000, 10000)] public Vector3 Size = Vector3.One;
    /// <summary>Centre of the shape in the object's local space.</summary>
    [Range(-10000, 10000)] public Vector3 Offset;
    /// <summary>One of the names of the game's palette (content/materials.yaml).</summary>
    public string Material = "plain";
    /// <summary>Tint, rgba in 0..1; an alpha below 1 draws the shape see-through.</summary>
    public Vector4 Color = Vector4.One;
    /// <summary>Metres of surface per repeat of the material's texture.</summary>
    public float Tiling = 1f;
    /// <summary>0..1: how much the surface glows by itself (lamp bulbs, screens).</summary>
    public float Emissive;
    public bool Visible = true;
    /// <summary>
    /// Metres: the widest cell a static surface is cut into where light is worked out at its corners, for big
    /// grounds whose lamps hang high above them (their pools would fall between corners); 0 leaves it to the renderer.
    /// </summary>
    public float Cell;

    public override void OnLoaded() => Check(Palette.Of(GameObject.Scene));

    internal void Check(Palette palette)
    {
        if (!palette.IsKnown(Material))
            throw new SceneDataException($"material '{Material}' is not one of: {string.Join(", ", palette.Names)}");
        if (!(Tiling > 0) || !float.IsFinite(Tiling))
            throw new SceneDataException($"tiling must be a positive number of metres, not {Tiling}");
        if (Size.X < 0 || Size.Y < 0 || Size.Z < 0 || !float.IsFinite(Size.X + Size.Y + Size.Z))
            throw new SceneDataException($"size must be finite and not negative, not {Size}");
        if (!float.IsFinite(Emissive) || Emissive < 0 || Emissive > 1)
            throw new SceneDataException($"emissive must lie in 0..1, not {Emissive}");
        if (!float.IsFinite(Cell) || Cell < 0)
            throw new SceneDataException($"cell must be a finite number of metres, 0 or more, not {Cell}");
    }

    /// <summary>The baked batch that draws this renderer, while it is in one.</summary>
    internal StaticBatch? Batch;
    /// <summary>The material string last resolved and its index, so a frame does not search the names again.</summary>
    internal string? MaterialNameSeen;
    internal int MaterialIndexSeen;

    /// <summary>Whether the renderer draws it at all this frame.</summary>
    internal bool ShouldDraw => Visible && IsActiveAndEnabled && Color.W > 0.001f;
}
