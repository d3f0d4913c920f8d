using Hexhouse.Engine;

namespace Hexhouse;

// The night card between nights, the blood overlay, and where the player starts each night.
public partial class player
{
    /// <summary>Full-screen blood overlay.</summary>
    public GameObject bloodlyUI = null!;
    /// <summary>The night card; holds the five night labels.</summary>
    public GameObject liveUI = null!;
    public GameObject night1 = null!, night2 = null!, night3 = null!, night4 = null!, night5 = null!;
    /// <summary>The player's own transform, and the start and respawn point.</summary>
    public Transform playerTrance = null!;
    public Transform pointPlRes = null!;

    public void hideallnightlivetxt()
    {
        night1.SetActive(false);
        night2.SetActive(false);
        night3.SetActive(false);
        night4.SetActive(false);
        night5.SetActive(false);
    }
}
