/*
 * Runs one small scene from end to end: a behaviour with a frame counter and a routine, plus a
 * clickable button, all created by the host's builder and then driven by Step and Click.
 */
using System.Collections;
using Zephra.Client.Platform;

namespace Zephra.Client.Tests.Platform;

public class SceneSmokeTests
{
    sealed class Counter : Behaviour
    {
        public int Updates;
        public int Steps;

        protected override void Start() => StartCoroutine(Tick());

        protected override void Update() => Updates++;

        IEnumerator Tick()
        {
            while (true)
            {
                Steps++;
                yield return new WaitForSeconds(0.5f);
            }
        }
    }

    [Fact]
    public void BuiltSceneRunsBehavioursRoutinesAndClicks()
    {
        Counter? counter = null;
        int clicks = 0;
        var host = new HeadlessHost(scene =>
        {
            var panel = new SceneObject("Panel", scene.Root);
            counter = panel.AddComponent<Counter>();
            var button = new SceneObject("Go", panel);
            button.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        });

        host.Step(1.0);

        Assert.Equal(60, counter!.Updates);
        // The first step falls in the opening frames and the second half a second later; a third
        // would be due just after the 1.0 s that were run.
        Assert.Equal(2, counter.Steps);
        Assert.True(host.Click("Panel/Go"));
        Assert.Equal(1, clicks);
    }
}
