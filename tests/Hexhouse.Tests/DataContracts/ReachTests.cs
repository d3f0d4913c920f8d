using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Tests;

/// <summary>
/// Everything the player acts on in the house can be aimed at from a spot where the player can stand,
/// standing or crouching, within the aim ray's reach and the look pitch limit.
/// </summary>
public class ReachTests
{
    /// <summary>The places the click dispatch knows by name.</summary>
    static readonly string[] NameTable =
    [
        "hideBtn", "pcargoz", "pcarbattery", "pcarkey", "fuseBox", "falakePlace", "sandug", "pazzBox",
        "placeBall", "giutinButt", "facePlace", "Line01", "dollPlace", "bizPlace",
    ];

    /// <summary>A fresh game scene, run for a moment so that everything has started.</summary>
    static Runtime Load() => GameKit.Load().Seconds(0.5f);

    static GameObject Player(Runtime rt) => rt.Object("Player");

    static bool HasAncestorTagged(GameObject go, string tag)
    {
        for (var o = go; o != null; o = o.Parent)
            if (o.Tag == tag) return true;
        return false;
    }

    /// <summary>What a player opens while searching: every drawer, cupboard, wardrobe, lid and car part (the
    /// house doors already stand open at load), and the items that only turn up later, shown where they lie.</summary>
    static void OpenEverything(Runtime rt)
    {
        foreach (var anim in rt.Scene.All<AnimationController>())
            if (!HasAncestorTagged(anim.GameObject, "dor") && anim.Clips.Any(c => c.Trigger == "open"))
                anim.SetTrigger("open");
        foreach (var go in rt.Scene.Objects.ToList())
            if (go.Tag is "tool" or "bullet")
                for (var o = go; o != null && !o.ActiveInHierarchy; o = o.Parent)
                    o.SetActive(true);
        rt.Seconds(3f);
    }

    [Fact]
    public void Every_interactive_object_can_be_aimed_at_from_a_spot_where_the_player_can_stand()
    {
        var asLoaded = Load();
        var missing = NameTable.Where(n => asLoaded.Scene.Find(n) == null).ToList();
        Assert.True(missing.Count == 0, "the house lacks the places " + string.Join(", ", missing));

        // Everything the game's tables name, and whatever else the house tags for the hand button.
        var names = asLoaded.Scene.Objects
            .Where(o => player.OffersHand(o.Tag))
            .Select(o => o.Name)
            .Concat(Openables.In(asLoaded.Scene).Select(r => r.Name))
            .Concat(player.HandItemNames)
            .Concat(NameTable)
            .Distinct()
            .ToList();
        Assert.True(names.Count > NameTable.Length, "no tagged objects found");

        // First as the house is found, then once everything that opens is open: an item in a shut drawer
        // only has to be reachable when the drawer is pulled out.
        var closedIn = names.Where(n => !Reach.TryFind(asLoaded, Player(asLoaded), asLoaded.Object(n), out _, out _)).ToList();
        var opened = Load();
        OpenEverything(opened);
        var failures = new List<string>();
        foreach (var n in closedIn)
            if (!Reach.TryFind(opened, Player(opened), opened.Object(n), out _, out var why))
                failures.Add($"{n}: {why}");

        Assert.True(failures.Count == 0, $"{failures.Count} of {names.Count} cannot be reached:\n" + string.Join("\n", failures));
    }

    [Theory]
    [InlineData("Boxd3", false)]   // a door leaf, at eye height
    [InlineData("sandug", true)]   // the chest on the floor: only crouching
    [InlineData("fuseBox", false)] // in the cell below the house
    [InlineData("pcargoz", false)] // on the car's flank
    public void After_reach_the_look_controller_keeps_the_aim_on_the_object(string name, bool crouched)
    {
        var rt = Load();
        var player = Player(rt);
        var target = rt.Object(name);
        Assert.True(Reach.TryFind(rt, player, target, out var spot, out var why), why);
        Reach.Apply(player, spot);
        rt.Seconds(0.25f);

        var fps = player.GetComponent<FPSController>()!;
        var body = player.GetComponent<CharacterBody>()!;
        var cam = fps.playerCamera.Transform;
        Assert.Equal(crouched, fps.playerIsCrouch);
        Assert.True(body.IsGrounded);
        Assert.True(Vector3.Distance(player.Transform.Position, spot.BodyPosition) < 0.01f, "the body settled away from its spot");
        Assert.InRange(fps.rotationX, -Reach.PitchLimit(fps), Reach.PitchLimit(fps));
        Assert.True(rt.Scene.Physics.Raycast(cam.Position, cam.Forward, Reach.AimLength, out var hit, ignore: body), "the aim ray meets nothing");
        Assert.Equal(target, hit.GameObject);
    }

    [Fact]
    public void A_place_under_a_shut_lid_is_out_of_reach_until_the_lid_opens()
    {
        var rt = Load();
        var battery = rt.Object("pcarbattery");
        Assert.False(Reach.TryFind(rt, Player(rt), battery, out _, out var why));
        Assert.Contains("pcarbattery", why);

        rt.Object("wanetKaput").GetComponent<AnimationController>()!.SetTrigger("open");
        rt.Seconds(1f);
        Assert.True(Reach.TryFind(rt, Player(rt), battery, out _, out why), why);
    }

    [Fact]
    public void Reach_refuses_an_object_that_is_not_shown()
    {
        var rt = Load();
        var fuse = rt.Object("fuse2");
        Assert.False(fuse.ActiveInHierarchy);
        Assert.False(Reach.TryFind(rt, Player(rt), fuse, out _, out var why));
        Assert.Contains("not active", why);
    }
}

/// <summary>The objects the game's code finds by name are in the house once each, tagged as the click dispatch expects.</summary>
public class HouseNamesTests
{
    static readonly Lazy<Scene> House = new(() => GameKit.Load().Scene);

    static TheoryData<string, string> Tagged(string tag, params string[] names)
    {
        var data = new TheoryData<string, string>();
        foreach (var n in names) data.Add(n, tag);
        return data;
    }

    public static TheoryData<string, string> Names()
    {
        var all = new TheoryData<string, string>();
        void Add(TheoryData<string, string> d) { foreach (var row in d) all.Add((string)row[0], (string)row[1]); }
        foreach (var row in Openables.In(House.Value)) all.Add(row.Name, row.Tag);
        Add(Tagged("tool", [.. player.HandItemNames]));
        Add(Tagged("hand_show", "hideBtn", "pcargoz", "pcarbattery", "pcarkey", "fuseBox", "falakePlace", "sandug", "pazzBox",
            "placeBall", "giutinButt", "facePlace", "Line01", "dollPlace", "bizPlace"));
        Add(Tagged("Untagged", "gozFake", "placeUseGoz", "batteryFake", "placeUseBattery", "carkeyFake", "carKeyFake2",
            "fuse1Fake", "fuse2Fake", "fuse3Fake", "falakeFake", "sandugLock", "pazz1Fake", "pazz2Fake", "pazz3Fake", "ballFake",
            "ballHalf", "tig1", "tig2", "faceFake", "dollFake", "bizFake", "dorCell2", "puzzDor", "tabut", "dollBed", "dorTunel",
            "garageDoor", "car", "carLights", "openGate", "CloseGate", "bulletEasy",
            "dialogTrig1", "dialogTrig2", "dialogTrig3", "trapPa", "trapPa2", "TrigActiveEnemy", "TrigHelen", "hideTB1", "hideTB2",
            "allarmPoint1", "allarmPoint2", "pointPlRes",
            "camMenu", "camDemoStart", "deathCam", "camGO", "carCam1", "carCam2", "camDemo1", "camDemo2", "camUnderBed1",
            "camUnderBed2", "killCam"));
        // The hunters (the shot ray knows two of them by name), their other figures, the point the car key
        // shows at, the game-over flash, and the voice lines around them.
        Add(Tagged("Untagged", "hexla", "grandpa", "helen", "helenObj", "hexlaF1", "hexlaF2", "GOdemoHexla", "GOdemoGrandpa",
            "pointCarkey", "bloodFlash", "auTars1", "auTars2", "auTars3", "auSeeMe", "auHa", "auScry7", "auDamDie", "audamDibshe",
            "auDamGrandPa", "auDieWoodV", "auMustBeRun1", "auMustBeRun2", "auMustBeRun3", "auMustBeRun4", "auMustBeRun5",
            "auMustBeRun6", "auGameOverDemo", "auGiutin"));
        for (int i = 0; i < 20; i++) all.Add($"point ({i})", "Untagged");
        for (int i = 0; i < 13; i++) all.Add($"gpPoint ({i})", "Untagged");
        return all;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_object_is_there_once_with_its_tag(string name, string tag)
    {
        var found = House.Value.Objects.Where(o => o.Name == name).ToList();
        var one = Assert.Single(found);
        Assert.Equal(tag, one.Tag);
    }

    /// <summary>Each openable's controller link is the controller on the object its row names, and the row reaches the field it names.</summary>
    [Fact]
    public void Each_openables_controller_is_the_one_on_its_object()
    {
        var p = House.Value.First<player>()!;
        foreach (var row in Openables.In(House.Value))
        {
            var linked = typeof(player).GetField(row.ControllerField)!.GetValue(p);
            Assert.Same(linked, row.Controller(p));
            var on = row.Controller(p).GameObject;
            Assert.True(on.Name == row.Name && on.Tag == row.Tag, $"{row.ControllerField} is the controller of {on.Path} ({on.Tag}), not of {row.Name}");
        }
    }

    [Theory]
    [InlineData("hideTB1")]
    [InlineData("hideTB2")]
    [InlineData("point (1)")]
    [InlineData("point (12)")]
    [InlineData("TrigActiveEnemy")]
    [InlineData("TrigHelen")]
    [InlineData("trapPa")]
    [InlineData("bglass1")]
    [InlineData("Box124Inside")]
    public void A_zone_is_a_trigger_volume(string name)
    {
        var zone = House.Value.Find(name)!;
        var box = zone.GetComponent<BoxCollider>();
        Assert.NotNull(box);
        Assert.True(box!.IsTrigger);
        Assert.Null(zone.GetComponent<MeshRenderer>());
    }

    [Fact]
    public void Only_the_menu_camera_is_on_when_the_scene_loads_and_every_camera_outranks_the_players()
    {
        var eye = House.Value.Find("Player")!.GetComponentInChildren<Camera>()!;
        Assert.Equal("/Player/Eye", eye.GameObject.Path);
        // The scripted stretches' cameras: nine in the house, the death view under the player, her blow under her.
        var cams = House.Value.All<Camera>().Where(c => c != eye && (c.GameObject.Path.StartsWith("/House/")
            || c.GameObject.Path is "/Player/deathCam" or "/Hunters/hexla/killCam")).ToList();
        Assert.Equal(11, cams.Count);
        Assert.Equal(["camMenu"], cams.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name));
        Assert.All(cams, c => Assert.True(c.Depth > eye.Depth, $"{c.GameObject.Name} at depth {c.Depth}"));
    }

    [Fact]
    public void The_house_doors_stand_open_and_their_open_trigger_shuts_them()
    {
        var scene = House.Value;
        foreach (var leaf in scene.Objects.Where(o => o.Tag == "dor"))
        {
            var anim = leaf.GetComponent<AnimationController>();
            Assert.NotNull(anim);
            // Swung out of the wall's line: the hinge is turned most of a right angle from its shut pose.
            var q = leaf.Parent!.Transform.LocalRotation;
            float degrees = 2 * MathF.Acos(MathF.Min(1f, MathF.Abs(q.W))) * MathUtil.Rad2Deg;
            Assert.True(degrees > 80, $"{leaf.Name} stands {degrees:0} degrees open");
            var shut = anim!.Clips.Single(c => c.Trigger == "open");
            Assert.Equal(System.Numerics.Vector3.Zero, shut.Rotation);
        }
    }
}
