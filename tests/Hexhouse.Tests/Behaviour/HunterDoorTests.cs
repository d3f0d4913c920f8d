using Hexhouse.Engine;

namespace Hexhouse.Tests;

/// <summary>
/// The hunters open the shut house doors in their way, with the door's own trigger and state: she opens
/// doors 1-10 and is heard, he opens 9 and 10 in silence, and neither shuts a door, moves the cell door
/// or sets off what the player's clicks do (the screams, the bell). At the end of her attack on a hidden
/// player both wardrobes swing open and no state changes.
/// </summary>
public class HunterDoorTests
{
    /// <summary>The two rooms just after their start, every house door shut.</summary>
    static (Runtime Rt, player P) Started()
    {
        var rt = GameKit.Small("two-rooms").Frames(2);
        return (rt, rt.The<player>());
    }

    static IReadOnlyList<Openable> Rows(player p) => Openables.In(p.GameObject.Scene!);

    static int Shut(player p) => Rows(p).Count(r => r.Tag == Openables.Door && r.State(p) == 1);

    public static TheoryData<string, string, bool> Doors()
    {
        var data = new TheoryData<string, string, bool>();
        // She opens every house door but the cell door; he only the two by the yard.
        foreach (var row in Rows(Started().P).Where(r => r.Tag == Openables.Door))
        {
            data.Add("hexla", row.Name, row.Name != "Box97");
            data.Add("grandpa", row.Name, row.Name is "Box55" or "Box56");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Doors))]
    public void A_hunter_opens_only_the_shut_doors_that_are_his_and_only_she_is_heard(string hunter, string door, bool opens)
    {
        var (rt, p) = Started();
        var row = Rows(p).Single(r => r.Name == door);
        var anim = row.Controller(p);
        Assert.Equal(11, Shut(p));

        void RunInto()
        {
            if (hunter == "hexla") { p.hxcoll = door; p.hxDor(); }
            else { p.gpcoll = door; p.gpDor(); }
        }
        RunInto();
        Assert.Equal(opens ? 0 : 1, row.State(p));
        Assert.Equal(opens ? 10 : 11, Shut(p));
        Assert.Equal(opens ? "close" : "open", anim.LastTrigger);
        Assert.Equal(opens && hunter == "hexla", p.auHxDor.IsPlaying);
        // A hunter's door is never a click: no click sound, no bell, no scream.
        Assert.False(p.auOpenDor.IsPlaying || p.auCloseDor.IsPlaying || p.auCellDor.IsPlaying || p.auZangule.IsPlaying);
        Assert.False(p.once23 || p.once24);
        rt.Frames(150);
        Assert.False(p.auAaah.IsPlaying);
        Assert.False(p.auHxDor.IsPlaying || anim.IsBusy);

        // Running into it again once it is open does nothing: no swing, no sound.
        RunInto();
        rt.Frames(1);
        Assert.Equal(opens ? 0 : 1, row.State(p));
        Assert.False(p.auHxDor.IsPlaying || anim.IsBusy);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Box119")]   // a drawer
    [InlineData("Box124")]   // a wardrobe
    [InlineData("wanetLdor")]
    [InlineData("boxd3")]    // names are compared exactly
    public void Running_into_anything_but_a_house_door_changes_nothing(string? name)
    {
        var (_, p) = Started();
        var before = Rows(p).Select(r => r.State(p)).ToArray();
        p.hxcoll = name;
        p.hxDor();
        p.gpcoll = name;
        p.gpDor();
        Assert.Equal(before, Rows(p).Select(r => r.State(p)));
        Assert.False(p.auHxDor.IsPlaying);
    }

    [Fact]
    public void The_front_door_she_opens_calls_nobody_and_she_never_shuts_a_door()
    {
        var (rt, p) = Started();
        var hx = rt.The<hexla>();
        var agent = hx.GetComponent<NavAgent>()!;
        hx.IsActive = true;
        p.hxcoll = "Boxd8";
        p.hxDor();
        Assert.Equal(0, p.isDor8);
        // She heard no bell: no call sent her anywhere.
        Assert.False(agent.HasPath);

        // Open, it stays open however often she runs into it; the player shuts it again.
        p.hxDor();
        Assert.Equal(0, p.isDor8);
        p.myclick = "Boxd8";
        p.dors();
        Assert.Equal(1, p.isDor8);
        Assert.True(p.auZangule.IsPlaying);
    }

    [Fact]
    public void After_her_attack_the_wardrobes_stand_open_with_their_states_as_they_were_and_the_next_click_opens_again()
    {
        var (rt, p) = Started();
        var kb3 = p.animKB3;
        var kb6 = p.animKB6;
        // The player opens wardrobe 3, steps in and shuts it from inside: hidden.
        p.myclick = "Box124";
        p.kabinet();
        p.enterkomod = true;
        p.kabinet();
        Assert.True(p.isHide);
        Assert.Equal(0, p.isKB3);
        rt.Frames(90);

        p.openKomDorsForAttakByHexla();
        Assert.Equal("open", kb3.LastTrigger);
        Assert.Equal("open", kb6.LastTrigger);
        Assert.True(kb3.IsBusy && kb6.IsBusy);
        Assert.Equal(0, p.isKB3);
        Assert.Equal(0, p.isKB6);
        Assert.True(p.isHide);
        rt.Frames(90);

        // The wardrobe shows open while its state says shut: the next click fires "open" again and brings the player out.
        p.myclick = "Box124";
        p.kabinet();
        Assert.Equal("open", kb3.LastTrigger);
        Assert.Equal(1, p.isKB3);
        Assert.False(p.isHide);
    }
}
