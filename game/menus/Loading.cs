using System.Collections;
using FactoryRescue.Game.Ads;
using FactoryRescue.Game.State;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.Game.Menus;

/// <summary>The loading screen: loads the scene in the run state while its bar fills a hundredth a frame.</summary>
public sealed class Loading : Component
{
    public Image mStart = null!;

    protected override void OnStart()
    {
        var ads = AdsManager.Instance;
        ads?.showBannerAdIfHideAutomatically();
        ads?.showInterstitialAdsInCounter();
        mStart.FillAmount = 0f;
        StartRoutine(LoadScene(GameContants.currentScene));
    }

    IEnumerator LoadScene(int levelName)
    {
        var load = Scenes.LoadAsync(levelName);
        load.AllowSceneActivation = true;
        while (!load.IsDone)
        {
            mStart.FillAmount += 0.01f;
            yield return null;
        }
        mStart.FillAmount = 1f;
    }
}
