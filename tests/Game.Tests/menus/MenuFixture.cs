using Engine.Resources;
using Engine.Storage;
using Game.core;
using Game.platform;
using TestKit;

namespace Game.Tests.menus;

/// <summary>The real game, headless, from its first scene or straight into the menu scene.</summary>
public static class MenuFixture
{
    public const string Screens = "MenuCanvas/Screens/";
    public const string Dialogs = "MenuCanvas/Dialogs/";
    public const string Message = Dialogs + "MessagePopup";

    /// <summary>
    /// A launch from the first scene; <paramref name="consented"/> stores "UserConsent" first, as an
    /// earlier launch would have. Unless <paramref name="dailyRewardDue"/>, today's daily reward is
    /// taken already, so its panel does not open over the main menu by itself.
    /// </summary>
    public static TestSession Launch(bool consented = false, IKeyValueStore? store = null, bool autopilot = false, bool dailyRewardDue = false) =>
        TestSession.Create(rt =>
        {
            if (consented) rt.Store.SetInt(Constants.UserConsent, 1);
            if (!dailyRewardDue) DailyRewardTaken(rt);
            GameSetup.Install(rt, new GameLaunch { Autopilot = autopilot });
        }, store: store, contentDirectory: ResourceStore.LocateContentRoot());

    /// <summary>The menu scene at once, the first scene's managers kept.</summary>
    public static TestSession Menu(Action<TestSession>? before = null, IKeyValueStore? store = null)
    {
        var s = Launch(consented: true, store: store);
        s.StepFrames(1);
        before?.Invoke(s);
        s.Runtime.Scenes.Load(Constants.scene_Menu);
        s.StepFrames(2);
        // The splash's own wait for the menu would load it a second time.
        GameManager.Instance.StopAllRoutines();
        return s;
    }

    /// <summary>Stores today's daily reward as claimed: the next one is due a day from now.</summary>
    public static void DailyRewardTaken(Engine.Core.GameRuntime rt) =>
        Game.model.Profile.Of(rt).DailyReward.NextTime = LocalClock.Now.AddDays(1);

    public static string ActiveScene(this TestSession s) => s.Runtime.Scenes.ActiveScene.Name;

    public static bool Shown(this TestSession s, string path) => Engine.Core.SceneObject.FindByPath(path) is { ActiveInHierarchy: true };

    public static string TextAt(this TestSession s, string path) =>
        s.Find(path).GetComponent<Engine.UI.UiText>()?.Text ?? throw new Xunit.Sdk.XunitException($"No text at '{path}'.");
}
