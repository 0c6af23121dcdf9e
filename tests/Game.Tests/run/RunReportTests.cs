/*
 * Launches the game without starting a run and checks how the result line begins, first on the
 * splash and then, after a click on the privacy panel, in the main menu.
 */
using Game.run;
using Game.Tests.menus;
using TestKit;

namespace Game.Tests.run;

public class RunReportTests
{
    [Fact]
    public void Before_any_run_the_result_line_names_the_splash_and_then_the_menu()
    {
        using var s = MenuFixture.Launch();
        s.StepFrames(2);
        Assert.StartsWith("RESULT state=Splash mode=0 level=0 ", RunReport.ResultLine(s.Runtime));
        s.ClickButton("SplashCanvas/PrivacyPolicy/Panel/NOButton");
        Assert.True(s.RunUntil(() => s.ActiveScene() == "MainMenu", 10f), s.Tail());
        s.StepFrames(2);
        Assert.StartsWith("RESULT state=Menu mode=0 level=0 ", RunReport.ResultLine(s.Runtime));
    }
}
