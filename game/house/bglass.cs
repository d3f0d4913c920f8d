using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>A volume that plays its sound and animation when walked into (broken glass and the like).</summary>
public partial class bglass : Component
{
    public AnimationController anim = null!;
    public SoundSource au = null!;

    /// <summary>Whoever or whatever treads in it, every time: it keeps no state.</summary>
    public override void OnTriggerEnter(Collider other)
    {
        au.Play();
        anim.SetTrigger("go");
    }
}
