using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Rewards;

/// <summary>One day tile of the daily bonus page, as the scene sets it up.</summary>
public sealed class DayHandler
{
    /// <summary>A name for the scene's own use.</summary>
    public string mDay = "";
    public DayRewardType mDayRewardType;
    public Image? mImageDay;
    public UIText? mTextDay;
    public UIText? mTextReward;
    public int mRewardAmount;
    /// <summary>Shown on the tile of the current day.</summary>
    public GameObject? collectBtn;
    /// <summary>The look of the current day's tile.</summary>
    public Sprite? selectedDaySpr;
}
