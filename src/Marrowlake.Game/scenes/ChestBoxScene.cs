using System.Numerics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;
using Marrowlake.Game.Results;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// The chest box on its own, opened after the extra-keys video with three fresh keys; its play button goes on
/// to the level scene of the newest open level.
/// </summary>
public static class ChestBoxScene
{
    public const string Name = ChestBoxHandler.SceneName;

    [GameScene(Name)]
    public static void Build()
    {
        // The sound manager and the advert service live across scenes; whichever scene comes first makes them.
        SoundManagerObject.Build();
        AdServiceObject.Build();

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c => c.backgroundColor = Color.Hex("#0B3D5C"));

        ChestBoxPage.Build(exit: ChestBoxExit.PlayOn).Root.SetActive(true);
    }
}
