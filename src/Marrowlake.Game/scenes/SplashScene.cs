/*
 * Lays out the opening scene in code: a camera, a canvas with background, logo and tagline, and a
 * SplashIntroScene component. Build is marked with GameScene under Name and only assembles
 * objects. The move to the next scene is left to that component, which receives the scene's name
 * and the delay as plain values.
 */
using System.Numerics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Shell;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Scenes;

/// <summary>The first thing a player sees: the logo over the deep, a line of welcome, then the loading scene.</summary>
public static class SplashScene
{
    public const string Name = MarrowlakeBoot.SplashScene;
    public const string NextScene = "LoadingScene";
    public const float Duration = 2.5f;

    [GameScene(Name)]
    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c => c.backgroundColor = Color.Hex("#0B3D5C"));

        var canvas = new GameObject("SplashCanvas");
        canvas.AddComponent<Canvas>();

        var bg = Box("Background", canvas, 0, 0, 0, 0);
        var bgRect = bg.GetComponent<RectTransform>()!;
        // With the anchors on the parent's opposite corners, the zero size passed to Box adds
        // nothing, so the background covers the canvas whatever its size.
        bgRect.anchorMin = Vector2.Zero;
        bgRect.anchorMax = Vector2.One;
        bg.AddComponent<Image>(i => i.sprite = GameArt.Library.SpriteOfSize("bg_menu", 1080, 1920));

        // The logo spans 0 to 520 above the centre and the tagline -80 to -200 (centre -140,
        // height 120), which leaves a gap of 80 between them.
        Box("Logo", canvas, 0, 260, 1000, 520).AddComponent<Image>(i =>
        {
            i.sprite = GameArt.Library.SpriteOfSize("logo", 1000, 520);
            i.preserveAspect = true;
        });

        Box("Tagline", canvas, 0, -140, 960, 120).AddComponent<UIText>(t =>
        {
            t.text = "Pull the pins · save the fish";
            t.fontSize = 60;
            t.bold = true;
            t.color = Color.Hex("#F8F4E3");
            t.outlineWidth = 4;
            t.outlineColor = Color.Hex("#13294B");
            t.resizeTextForBestFit = true;
            t.resizeTextMinSize = 28;
        });

        new GameObject("SplashIntro").AddComponent<SplashIntroScene>(s =>
        {
            s.nextSceneName = NextScene;
            s.timeToLoadNextScene = Duration;
        });
    }

    private static GameObject Box(string name, GameObject parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent.transform);
        go.AddComponent<RectTransform>(r => r.SetSize(w, h));
        go.transform.localPosition = new Vector3(x, y, 0);
        return go;
    }
}
