using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Tests;

/// <summary>
/// The hunters' figures and their controllers: every trigger and parameter the hunters' code uses has a
/// motion, the motions end where they should, the old man's gun fires along his aim ray, and the figures
/// stand on the ground rather than above or in it.
/// </summary>
public class HunterFigureTests
{
    /// <summary>A fresh game scene, run past the moment the start hides the old man, so a test can show him for good.</summary>
    static Runtime Load() => GameKit.Load().Seconds(0.3f);

    static AnimationController Anim(Runtime rt, string hunter) =>
        rt.Object(hunter).GetComponent<AnimationController>() ?? throw new InvalidOperationException($"{hunter} has no controller");

    /// <summary>The top of the head: the highest point of the skull's shape.</summary>
    static float HeadTop(Runtime rt, string hunter) => Bounds(rt.Object($"/Hunters/{hunter}/Figure/Body/Upper/Head/Skull")).Max.Y;

    static (Vector3 Min, Vector3 Max) Bounds(GameObject go)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in go.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.GameObject.ActiveInHierarchy) continue;
            for (int i = 0; i < 8; i++)
            {
                var corner = r.Offset + r.Size * new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
                var w = r.Transform.TransformPoint(corner);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        return (min, max);
    }

    [Theory]
    [InlineData("hexla", "isAttak")]
    [InlineData("hexla", "isDeath")]
    [InlineData("hexla", "isIdle")]
    [InlineData("grandpa", "isShoot")]
    [InlineData("grandpa", "isDeath")]
    [InlineData("grandpa", "isIdle")]
    public void Every_trigger_the_hunters_fire_moves_them(string hunter, string trigger)
    {
        var rt = Load();
        var anim = Anim(rt, hunter);
        anim.SetTrigger(trigger);
        Assert.True(anim.IsPlaying(trigger), $"{hunter} has no motion for '{trigger}'");
    }

    [Theory]
    [InlineData("hexla")]
    [InlineData("grandpa")]
    public void The_walk_swings_the_legs_with_speed_and_comes_back_to_rest_at_zero(string hunter)
    {
        var rt = Load();
        var obj = rt.Object($"/Hunters/{hunter}");
        obj.SetActive(true);
        // The hunter's own frame writes "speed" from its agent; here the test alone drives it.
        foreach (var c in obj.Components)
            if (c is hexla or grandpa) c.Enabled = false;
        var leg = rt.Object($"/Hunters/{hunter}/Figure/Body/LegL").Transform;
        var rest = leg.LocalRotation;
        var anim = Anim(rt, hunter);

        anim.SetFloat("speed", 1);
        float widest = 0;
        for (int i = 0; i < 90; i++)
        {
            rt.Frames(1);
            widest = MathF.Max(widest, Degrees(rest, leg.LocalRotation));
        }
        Assert.True(widest > 15, $"the leg swung only {widest:0.0} degrees at full speed");

        anim.SetFloat("speed", 0);
        rt.Seconds(1);
        Assert.True(Degrees(rest, leg.LocalRotation) < 0.5f, "the leg did not come back to rest");
    }

    [Theory]
    [InlineData("hexla")]
    [InlineData("grandpa")]
    public void Shot_down_the_hunter_lies_on_the_floor_and_gets_up_again(string hunter)
    {
        var rt = Load();
        rt.Object($"/Hunters/{hunter}").SetActive(true);
        float standing = HeadTop(rt, hunter);
        float floor = rt.Object($"/Hunters/{hunter}").Transform.Position.Y;
        var anim = Anim(rt, hunter);

        anim.SetTrigger("isDeath");
        rt.Seconds(1.5f);
        var lying = Bounds(rt.Object($"/Hunters/{hunter}/Figure"));
        Assert.True(lying.Max.Y - floor < 0.6f, $"lying, the figure still reaches {lying.Max.Y - floor:0.00} m up");
        Assert.True(HeadTop(rt, hunter) - floor < 0.5f, "the head is not down by the floor");

        anim.SetTrigger("isIdle");
        rt.Seconds(2);
        Assert.Equal(standing, HeadTop(rt, hunter), 0.01f);
    }

    [Fact]
    public void At_her_blow_the_club_comes_down_in_front_of_her_and_she_straightens_after()
    {
        var rt = Load();
        var hexla = rt.Object("/Hunters/hexla").Transform;
        var knob = rt.Object("/Hunters/hexla/Figure/Body/Upper/ArmR/ForeR/Club/Knob");
        float head = HeadTop(rt, "hexla");
        float rest = Bounds(knob).Max.Y;
        var anim = Anim(rt, "hexla");

        anim.SetTrigger("isAttak");
        rt.Seconds(0.35f);
        Assert.True(Bounds(knob).Max.Y > head, "the club is not raised over her head");
        // Her blow sound plays half a second in: by then the club has come down in front of her.
        rt.Seconds(0.25f);
        var local = hexla.InverseTransformPoint((Bounds(knob).Min + Bounds(knob).Max) / 2);
        Assert.True(local.Z > 0.4f && local.Y < 1.3f, $"the club head is at {local} in her own frame");

        rt.Seconds(2);
        Assert.Equal(rest, Bounds(knob).Max.Y, 0.01f);
    }

    [Fact]
    public void At_the_flash_the_raised_gun_points_along_the_old_mans_upper_aim_ray_and_bursts_at_its_muzzles()
    {
        var rt = Load();
        rt.Object("/Hunters/grandpa").SetActive(true);
        var gun = rt.Object("/Hunters/grandpa/Figure/Body/Upper/Rig/gun1").Transform;
        var aim = rt.Object("/Hunters/grandpa/gunCenter").Transform;
        var burst = rt.Object("/Hunters/grandpa").GetComponent<grandpa>()!.gunEff.Transform;

        Anim(rt, "grandpa").SetTrigger("isShoot");
        rt.Seconds(0.29f);

        // The gun's muzzles lie 1.02 m along its own forward axis from the butt. The ray starts at his
        // chest, behind the gun, and runs out through the muzzles.
        var muzzle = gun.TransformPoint(new Vector3(0, 0.012f, 1.02f));
        var along = Vector3.Dot(muzzle - aim.Position, aim.Forward);
        var off = Vector3.Distance(muzzle, aim.Position + aim.Forward * along);
        Assert.True(along > 0 && off < 0.06f, $"the muzzle is {off:0.00} m off the aim ray, {along:0.00} m along it");
        Assert.True(Vector3.Dot(gun.Forward, aim.Forward) > 0.995f, "the barrels do not lie along the aim ray");
        Assert.True(Vector3.Distance(burst.Position, muzzle) < 0.06f, $"the burst is {Vector3.Distance(burst.Position, muzzle):0.00} m from the muzzles");
        Assert.True(Vector3.Dot(burst.Up, gun.Forward) > 0.99f, "the burst does not fly out along the barrels");
    }

    [Theory]
    [InlineData("/Hunters/hexla")]
    [InlineData("/Hunters/grandpa")]
    [InlineData("/Menu/MenuHexla")]
    [InlineData("/Menu/MenuGrandpa")]
    [InlineData("/Hunters/GOdemoHexla")]
    [InlineData("/Hunters/GOdemoGrandpa")]
    public void A_figure_stands_on_the_ground_under_it(string path)
    {
        var rt = Load();
        var figure = rt.Object(path);
        figure.SetActive(true);
        var feet = Bounds(figure).Min.Y;
        var at = figure.Transform.Position;
        Assert.True(rt.Physics.Raycast(new Vector3(at.X, at.Y + 1, at.Z), -Vector3.UnitY, 5, out var hit), $"no ground under {path}");
        Assert.Equal(hit.Point.Y, feet, 0.02f);
    }

    static float Degrees(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)));
        return 2 * MathF.Acos(dot) * MathUtil.Rad2Deg;
    }
}
