using System.Collections;
using Sarn.Kett;
using Sarn.Kett.Utilities;
using WordIdle.Engine;

/// <summary>The splash screen: the product's name and icon, and a "LOADING" text that cycles every half second.</summary>
public class SplashLoadingScreen : Component
{
    public const float TEXT_SECONDS = 0.5f;

    public Image? gameIconAnimation;
    public Text? productNameText;
    public Text? loadingText;
    public string[] loadingTextArray = { "LOADING.", "LOADING..", "LOADING...", "LOADING" };
    public int currentIndex;

    protected override void Awake()
    {
        currentIndex = 0;
        if (loadingText is not null && loadingTextArray.Length > 0) loadingText.Value = loadingTextArray[0];
        StartCoroutine(LoadingTextRoutine());
    }

    /// <summary>Writes the icon and the product name (upper case) from the game's configuration.</summary>
    public void Setup()
    {
        var configs = GameConfigsSO.GetGameConfigsSO();
        if (configs is null) return;
        if (gameIconAnimation is not null && configs.icon is not null) gameIconAnimation.Sprite = configs.icon;
        if (productNameText is not null) productNameText.Value = (configs.productName ?? "").ToUpperInvariant();
    }

    private IEnumerator LoadingTextRoutine()
    {
        while (true)
        {
            yield return BetterWaitForSeconds.Wait(TEXT_SECONDS);
            if (loadingTextArray.Length == 0) continue;
            currentIndex++;
            if (currentIndex >= loadingTextArray.Length) currentIndex = 0;
            if (loadingText is not null) loadingText.Value = loadingTextArray[currentIndex];
        }
    }
}
