using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Results;
using Marrowlake.Game.Rewards;
using static Marrowlake.Game.Scenes.SceneUi;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Scenes;

/// <summary>Pieces both complete screens are made of: the coin burst, the confetti, the coin counter and the stars.</summary>
public static class CompleteScreenPieces
{
    public const int FlightCoins = 10;
    public const float CoinSize = 72f;

    /// <summary>
    /// The hidden template of the coin flight: ten coins in a loose ring around its centre, each hidden until
    /// the effect pops it in.
    /// </summary>
    public static GameObject CoinFlight(GameObject parent)
    {
        var root = Box("CoinsFlight", parent, 0, 0, 10, 10, active: false);
        var coins = new List<GameObject?>();
        for (int i = 0; i < FlightCoins; i++)
        {
            float a = i * MathF.Tau / FlightCoins + 0.4f;
            float r = 60f + 40f * (i % 3);
            var coin = Box("Coin" + i, root, MathF.Cos(a) * r, MathF.Sin(a) * r, CoinSize, CoinSize, active: false);
            Picture(coin, "coin", (int)CoinSize, (int)CoinSize).raycastTarget = false;
            coins.Add(coin);
        }
        root.AddComponent<CoinsMove>(c => c.coinsList = coins);
        return root;
    }

    private static readonly Color[] ConfettiColours =
    [
        Color.Hex("#FFC83D"), Color.Hex("#4FC3F7"), Color.Hex("#E53935"), Color.Hex("#8BD63A"), Color.Hex("#F8F4E3"), Color.Hex("#FF6A00"),
    ];

    /// <summary>Paper confetti over the whole page, hidden until the stars are in.</summary>
    public static GameObject Confetti(GameObject parent, int count = 48)
    {
        var root = Fill("LC_ConfettiParticles", parent, active: false);
        var pieces = new List<GameObject?>();
        for (int i = 0; i < count; i++)
        {
            var piece = Box("Piece" + i, root, 0, 1200, 18 + (i % 3) * 6, 30 + (i % 4) * 5);
            Plain(piece, ConfettiColours[i % ConfettiColours.Length]).raycastTarget = false;
            pieces.Add(piece);
        }
        root.AddComponent<ConfettiBurst>(c => c.pieces = pieces);
        return root;
    }

    /// <summary>The coin counter: its coin is where flying coins land ("CoinsDestination").</summary>
    public static UIText CoinCounter(GameObject parent, float x, float y)
    {
        var bar = Box("CoinsBar", parent, x, y, 320, 96);
        Sliced(bar, "panel_inner", 28).raycastTarget = false;
        var coin = Box(CoinsMove.DestinationName, bar, -115, 0, 76, 76);
        Picture(coin, "coin", 76, 76).raycastTarget = false;
        return Label(Box("TotalCoinsText", bar, 40, 2, 210, 80), "0", 56, Color.Hex("#FFC83D"));
    }

    /// <summary>Three empty star slots with the earned stars over them, hidden until won; the middle star sits higher.</summary>
    public static List<GameObject?> StarRow(GameObject row, float size = 200f)
    {
        var stars = new List<GameObject?>();
        float[] xs = [-size * 1.1f, 0f, size * 1.1f];
        float[] ys = [-size * 0.18f, size * 0.1f, -size * 0.18f];
        for (int i = 0; i < 3; i++)
        {
            float s = i == 1 ? size * 1.15f : size;
            var slot = Box("StarSlot" + (i + 1), row, xs[i], ys[i], s, s * 0.96f);
            Picture(slot, "star_empty", (int)s, (int)(s * 0.96f)).raycastTarget = false;
            var star = Box("Star" + (i + 1), slot, 0, 0, s, s * 0.96f, active: false);
            Picture(star, "star_filled", (int)s, (int)(s * 0.96f)).raycastTarget = false;
            stars.Add(star);
        }
        return stars;
    }

    /// <summary>A button that springs in when revealed: hidden and at scale 0 until then.</summary>
    public static GameObject Hidden(GameObject button)
    {
        button.transform.localScale = new Vector3(0, 0, 1);
        button.SetActive(false);
        return button;
    }
}
