using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse;

// The private state below belongs to behaviour still to come; it is declared now so the class has its
// final shape.
#pragma warning disable CS0169, CS0414

/// <summary>The ghost girl who shows herself and speaks at one place, until the doll has been used.</summary>
public partial class helen : Component
{
    /// <summary>The point she faces: the player's horizontal position at her own height.</summary>
    public Vector3 lookp;
    public Transform playerPoss = null!;
    public SoundSource auGhost1 = null!, auGhost2 = null!, auGhost3 = null!, auGhost4 = null!, auGhost5 = null!;
    /// <summary>An extra sound that goes with her first three talks.</summary>
    public SoundSource auAhhh = null!;
    /// <summary>Her visible figure, shown only while she talks.</summary>
    public GameObject helenObj = null!;
    public bool ballView;
    bool canTalk = true;
    /// <summary>How many more talks play the extra sound.</summary>
    int i = 3;
}
#pragma warning restore CS0169, CS0414
