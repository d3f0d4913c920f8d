using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>Who may move an openable. Every one of them is the player's; the hunters open only house doors in their way.</summary>
[Flags]
public enum Openers
{
    Player = 1,
    /// <summary>The old woman: house doors 1-10, heard as she opens them.</summary>
    Hexla = 2,
    /// <summary>The old man: doors 9 and 10 only, silently.</summary>
    Grandpa = 4,
}

/// <summary>What a click on a row does after its trigger, state and sound.</summary>
public enum OpenableExtra
{
    None,
    /// <summary>The cell door: it does not move at all while the cell is locked.</summary>
    CellLock,
    /// <summary>Door 5: the first time it is shut, a scream follows.</summary>
    ScreamWhenFirstShut,
    /// <summary>Door 6: the first time it is opened, a scream follows.</summary>
    ScreamWhenFirstOpened,
    /// <summary>The front door: its bell rings both ways and calls her to the player.</summary>
    Bell,
    /// <summary>A wardrobe: opening brings the player out of hiding, shutting it from inside hides them.</summary>
    Wardrobe,
}

/// <summary>Reaches an openable's state field on the player, so a row reads and writes the real field.</summary>
public delegate ref int OpenableState(player p);

/// <summary>
/// The row of one thing the player opens and shuts by clicking it, on that thing's own object (the leaf the
/// aim ray and the hunters touch, whose tag routes a click to its group and whose controller moves it). The
/// row names the player's fields it works through: <see cref="state"/> keeps its 0 or 1, <see cref="controller"/>
/// is filled with the controller on this object, and "open" goes with the state's 0 → 1 and
/// <see cref="soundUp"/>, "close" with 1 → 0 and <see cref="soundDown"/>. A name that is no such field of the
/// player is a load error, and so is a tagged leaf without its row (<see cref="Openables.Check"/>).
/// </summary>
public sealed class Openable : Component
{
    [DigestIgnore] public string state = "";
    [DigestIgnore] public string controller = "";
    [DigestIgnore] public string soundUp = "";
    [DigestIgnore] public string soundDown = "";
    [DigestIgnore] public OpenableExtra extra;
    /// <summary>Which hunters may open it too, on their way; the player always may.</summary>
    [DigestIgnore] public Openers openedBy;

    OpenableState _state = null!;
    FieldInfo _controller = null!, _up = null!, _down = null!;
    AnimationController _anim = null!;

    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public string StateField => state;
    public string ControllerField => controller;
    public OpenableExtra Extra => extra;
    public Openers OpenedBy => openedBy | Openers.Player;
    public bool OpensFor(Openers who) => (OpenedBy & who) != 0;

    bool _ready;

    public override void OnLoaded() => Prepare();

    /// <summary>Resolves the row's names once; the player's check may ask before the row's own load has.</summary>
    internal void Prepare()
    {
        if (_ready) return;
        if (!Openables.IsGroup(GameObject.Tag))
            throw new SceneDataException($"an openable is tagged {string.Join(", ", Openables.Groups)}, and {GameObject.Path} is tagged {GameObject.Tag}");
        _anim = GetComponent<AnimationController>() ?? throw new SceneDataException($"an openable moves by the AnimationController on its own object, and {GameObject.Path} has none");
        _state = Openables.StateOf(state);
        _controller = Openables.PlayerField(nameof(controller), controller, typeof(AnimationController));
        _up = Openables.PlayerField(nameof(soundUp), soundUp, typeof(SoundSource));
        _down = Openables.PlayerField(nameof(soundDown), soundDown, typeof(SoundSource));
        _ready = true;
    }

    /// <summary>The player's state field of this row.</summary>
    public ref int State(player p) => ref _state(p);
    /// <summary>The controller on this row's object (the one its player field holds).</summary>
    public AnimationController Controller(player p) => _anim;
    public SoundSource SoundUp(player p) => (SoundSource)_up.GetValue(p)!;
    public SoundSource SoundDown(player p) => (SoundSource)_down.GetValue(p)!;

    /// <summary>Puts this row's controller into the player's field that names it.</summary>
    internal void Fill(player p) => _controller.SetValue(p, _anim);
    internal AnimationController? Filled(player p) => (AnimationController?)_controller.GetValue(p);
}

/// <summary>
/// The openables of a scene: eleven house doors in the game's house (the eleventh the cell door), seven
/// drawers, six cabinets (3 and 6 the wardrobes), the car's two doors and its hood. On the house doors
/// "open" is the shutting swing, so their 1 means shut; everywhere else 1 means open.
/// </summary>
public static class Openables
{
    public const string Door = Tags.Door, Drawer = Tags.Drawer, Cabinet = Tags.Cabinet, Car = Tags.Car;

    /// <summary>The tags that route a click to an openable's row.</summary>
    public static readonly string[] Groups = [Door, Drawer, Cabinet, Car];

    public static bool IsGroup(string tag) => tag is Door or Drawer or Cabinet or Car;

    /// <summary>The scene's rows, in load order.</summary>
    public static IReadOnlyList<Openable> In(Scene scene) => scene.All<Openable>();

    /// <summary>
    /// Every tagged leaf has its row, no two rows keep the same state or fill the same controller field, and
    /// each row's controller goes into the player's field it names; a field the scene data links already
    /// must link that same controller.
    /// </summary>
    internal static void Check(Scene scene, player p)
    {
        foreach (var go in scene.Objects)
            if (IsGroup(go.Tag) && go.GetComponent<Openable>() == null)
            {
                var message = $"tagged {go.Tag}, but no Openable row says what it opens";
                if (go.Components.Count > 0) throw new SceneDataException(message, go.Components[0]);
                throw new SceneDataException($"{go.Path} is {message}");
            }
        var states = new Dictionary<string, Openable>(StringComparer.Ordinal);
        var controllers = new Dictionary<string, Openable>(StringComparer.Ordinal);
        foreach (var row in In(scene))
        {
            try
            {
                row.Prepare();
            }
            catch (SceneDataException)
            {
                continue; // the row's own load reports it, at its line
            }
            if (!states.TryAdd(row.state, row))
                throw new SceneDataException($"player.{row.state} is kept by the row of {states[row.state].GameObject.Path} already", row);
            if (!controllers.TryAdd(row.controller, row))
                throw new SceneDataException($"player.{row.controller} is filled by the row of {controllers[row.controller].GameObject.Path} already", row);
            var linked = row.Filled(p);
            if (linked != null && linked != row.Controller(p))
                throw new SceneDataException($"player.{row.controller} links {linked.GameObject.Path}, but the row on {row.GameObject.Path} fills it with its own controller");
            row.Fill(p);
        }
    }

    static readonly ConcurrentDictionary<string, OpenableState> States = new(StringComparer.Ordinal);

    /// <summary>A ref to the player's int field of that name, made once per field: clicks and hunters' touches read it without boxing.</summary>
    internal static OpenableState StateOf(string name)
    {
        var f = PlayerField("state", name, typeof(int));
        return States.GetOrAdd(name, _ =>
        {
            var m = new DynamicMethod("state_" + name, typeof(int).MakeByRefType(), [typeof(player)], typeof(player).Module, skipVisibility: true);
            var il = m.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldflda, f);
            il.Emit(OpCodes.Ret);
            return m.CreateDelegate<OpenableState>();
        });
    }

    internal static FieldInfo PlayerField(string what, string name, Type type)
    {
        string kind = type == typeof(int) ? "whole-number" : type.Name;
        if (name.Length == 0) throw new SceneDataException($"{what} is missing: it names the player's {kind} field");
        var f = typeof(player).GetField(name, BindingFlags.Public | BindingFlags.Instance);
        if (f == null || f.FieldType != type || f.IsInitOnly)
            throw new SceneDataException($"{what} {name} is no {kind} field of the player");
        return f;
    }
}
