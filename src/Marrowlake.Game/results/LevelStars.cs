using System.Collections;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Results;

#pragma warning disable IDE1006 // the scene data names these as they stand

/// <summary>
/// One level icon of the level selection: when the icon first shows, an open level lights its earned stars
/// one after another from the stored star text. The stars are read once; a page shown again in the same
/// scene keeps what it read the first time.
/// </summary>
public sealed class LevelStars : Component
{
    public const float FirstWait = 0.05f;

    /// <summary>The icon's level, 1 to 50.</summary>
    public int levelNumber;
    public bool isBossLevel;
    public char index;
    /// <summary>The star text as this icon read it.</summary>
    public string levelStarsString = "";
    /// <summary>A boss icon's star group, shown once the boss level is won.</summary>
    public GameObject? starsObj;
    /// <summary>A boss icon's label, hidden once the boss level is won.</summary>
    public GameObject? bossFightText;
    public GameObject? star1;
    public GameObject? star2;
    public GameObject? star3;
    /// <summary>The picture of an earned star.</summary>
    public Sprite? yellowStar;
    /// <summary>The level is open; set when the icon starts.</summary>
    public bool unlocked;
    /// <summary>Seconds between lighting one star and the next.</summary>
    public float time;
    /// <summary>The characters of <see cref="levelStarsString"/>, one per level.</summary>
    public char[]? tempChar;

    protected override void Start()
    {
        if (GameEnums.LevelsUnlocked < levelNumber) return;
        unlocked = true;
        StartCoroutine(LightStars(FirstWait));
    }

    private IEnumerator LightStars(float wait)
    {
        yield return new WaitForSeconds(wait);
        levelStarsString = GameEnums.LevelStars;
        tempChar = levelStarsString.ToCharArray();
        char c = levelNumber >= 1 && levelNumber <= tempChar.Length ? tempChar[levelNumber - 1] : '0';
        switch (c)
        {
            case '1':
                Light(star1);
                break;
            case '2':
                Light(star1);
                yield return new WaitForSeconds(time);
                Light(star2);
                break;
            case '3':
                Light(star1);
                yield return new WaitForSeconds(time);
                Light(star2);
                yield return new WaitForSeconds(time);
                Light(star3);
                break;
        }
    }

    private void Light(GameObject? star)
    {
        if (Live.Is(star) && star!.GetComponent<Image>() is { } image) image.sprite = yellowStar;
    }
}
