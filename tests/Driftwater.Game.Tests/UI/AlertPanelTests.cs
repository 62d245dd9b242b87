/*
 * Tests the alert box that shows one of two ad messages and reports the player's answer, true for
 * OK and false for No. Box assembles the panel, its labels and its buttons in code; a test then
 * calls a Show method, clicks, and reads texts, visibility and answers. Subscribers last only
 * until the box hides, so they are added again for each showing.
 */
using Driftwater.Engine.Hosting;
using Driftwater.Engine.UI;
using Driftwater.Game.Tests.Support;
using Driftwater.Game.UI;

namespace Driftwater.Game.Tests.UI;

public sealed class AlertPanelTests
{
    private sealed class Box
    {
        public Box(TestHost test)
        {
            Root = test.CreateObject("Alert");
            Content = Child<Label>(test, "Message");
            OkText = Child<Label>(test, "OK caption");
            NoText = Child<Label>(test, "No caption");
            Ok = Child<Button>(test, "OK");
            No = Child<Button>(test, "No");
            // The strings must match the names of AlertPanel's fields, spelling included; the
            // compiler will not notice a rename there.
            Panel = Root.AddComponent<AlertPanel>()
                .With("_content", Content).With("_okbBtn", Ok).With("_okBtnText", OkText).With("_noBtn", No).With("_noBtnText", NoText)
                .With("_adLoadFailedMessage", "No ad").With("_loadFailedBtnMessage", "OK")
                .With("_adNotFinishMessage", "Watch to the end").With("_noFinishOkBtnMessage", "Again").With("_noFinishNoBtnMessage", "Skip");
            (Ok.Target, Ok.Method, No.Target, No.Method) = (Panel, "OnClickOk", Panel, "OnClickNo");
            // The box starts hidden so that the first test can see a Show method activate it.
            Root.SetActive(false);
        }

        public Driftwater.Engine.Core.SceneObject Root { get; }

        public AlertPanel Panel { get; }

        public Label Content { get; }

        public Label OkText { get; }

        public Label NoText { get; }

        public Button Ok { get; }

        public Button No { get; }

        private T Child<T>(TestHost test, string name) where T : Driftwater.Engine.Core.Component, new() =>
            test.CreateObject(name, Root).AddComponent<T>();
    }

    [Fact]
    public void The_two_messages_show_their_texts_and_buttons()
    {
        using var test = new TestHost();
        var box = new Box(test);

        box.Panel.ShowAdNeedLookFinishMessage();
        Assert.True(box.Root.ActiveSelf);
        Assert.Equal(("Watch to the end", "Again", "Skip"), (box.Content.Text, box.OkText.Text, box.NoText.Text));
        Assert.True(box.Ok.SceneObject.ActiveInHierarchy && box.No.SceneObject.ActiveInHierarchy);

        // Called while the first message is still open, so the No button that message had shown
        // must be taken away again.
        box.Panel.ShowAdLoadFailedMessage();
        Assert.Equal(("No ad", "OK"), (box.Content.Text, box.OkText.Text));
        Assert.True(box.Ok.SceneObject.ActiveInHierarchy);
        Assert.False(box.No.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void An_answer_reaches_the_subscribers_of_that_showing_only_and_hides_the_box()
    {
        using var test = new TestHost();
        var box = new Box(test);
        var answers = new List<bool>();
        box.Panel.ShowAdNeedLookFinishMessage();
        box.Panel.OnClick += answers.Add;
        box.No.Click();
        Assert.Equal([false], answers);
        Assert.False(box.Root.ActiveSelf);

        // Hiding dropped the subscriber: the next showing answers nobody until someone subscribes again.
        box.Panel.ShowAdNeedLookFinishMessage();
        // Had the earlier subscriber survived the hiding, this click would add true and the list
        // would no longer be just false.
        box.Ok.Click();
        Assert.Equal([false], answers);
        box.Panel.ShowAdLoadFailedMessage();
        box.Panel.OnClick += answers.Add;
        box.Ok.Click();
        Assert.Equal([false, true], answers);
    }
}
