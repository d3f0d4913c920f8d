/*
 * Gives the loading tests component and asset types to fill from YAML: plain values, links,
 * handlers, a check at load time and converted assets. The tests' catalog finds them in this
 * assembly, and scene data names their types and members, so a rename here also changes the YAML
 * and the expected error texts in LoadingTests.
 */
using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Engine.Tests;

// Small components the loading tests build scenes from.

public enum LdMood { Calm, Angry }

public sealed class LdProbe : Component
{
    public int Count;
    public float Speed;
    public double Big;
    public bool Flag;
    public string Words = "";
    public LdMood Mood;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 Tint;
    public Quaternion Turn = Quaternion.Identity;
    public float[] Weights = [];
    public List<string> Names { get; set; } = new();
    public int? Maybe;
}

public sealed class LdLinks : Component
{
    public GameObject Target = null!;
    public Transform Anchor = null!;
    public LdProbe Probe = null!;
    public Collider Box = null!;
    public GameObject[] Doors = null!;
    [Optional] public Camera? Cam;

    public bool LinksSetWhenLoaded { get; private set; }

    /// <summary>
    /// Stores the answer at the time of this call, which a look after the load could not tell.
    /// </summary>
    public override void OnLoaded() => LinksSetWhenLoaded = Target != null && Probe != null && Doors.All(d => d != null);
}

/// <summary>One required link and one optional one, for the error cases.</summary>
public sealed class LdOne : Component
{
    public GameObject Target = null!;
    [Optional] public Collider? Box;
    [Optional] public LdProbe[]? Probes;
}

public sealed class LdMenu : Component
{
    public UiHandler onClick = new();
    public UiHandler onPick = new(typeof(int));
    public int Clicks;
    /// <summary>
    /// Starts at -1 because 0 could be a real pick.
    /// </summary>
    public int Picked = -1;

    public void btnGo() => Clicks++;
    public void pick(int i) => Picked = i;
    /// <summary>
    /// Takes a string so that binding it to onPick, which passes an int, is refused.
    /// </summary>
    public void wrong(string s) => _ = s;
}

public sealed class LdCheck : Component
{
    public float Min;

    public override void OnLoaded()
    {
        // The loader reports this as an error at the component's line.
        if (Min < 0) throw new SceneDataException("Min must not be negative");
    }
}

/// <summary>An asset type that brings its own converter, the way textures and materials plug into the loader.</summary>
[SceneValueConverter(typeof(LdTextureConverter))]
public sealed class LdTexture(string name)
{
    public string Name { get; } = name;
}

public sealed class LdTextureConverter : ISceneValueConverter
{
    public object? Convert(YamlDotNet.RepresentationModel.YamlNode node, LoaderContext ctx)
    {
        var name = SceneValueConverter.Name(node, "a texture name");
        return name.StartsWith("tex_", StringComparison.Ordinal) ? new LdTexture(name) : throw new SceneDataException($"no texture '{name}'");
    }
}

/// <summary>
/// Carries no converter attribute, so a test registers one on its context.
/// </summary>
public readonly record struct LdSize(float W, float H);

public sealed class LdPainted : Component
{
    public LdTexture? Skin;
    public LdTexture[] Layers = [];
    public LdSize Size;
}
