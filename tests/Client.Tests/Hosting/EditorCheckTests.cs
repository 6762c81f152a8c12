/*
 * Checks two components that show or hide an assigned tips object, depending on whether a certain
 * editing component sits on the same scene object. The empty types in MovoroEdit serve as those
 * editing components. The theory pairs each check with its matching type, with the other type and
 * with none, and reads the result after one host step.
 */
using Engine;
using TestSupport;

namespace MovoroEdit
{
    public sealed class ImageEdit : Behaviour { }
    public sealed class TextEdit : Behaviour { }
}

namespace Client.Tests.Hosting
{
    public class EditorCheckTests
    {
        [Theory]
        [InlineData(typeof(CheckImageEdtorMono), typeof(MovoroEdit.ImageEdit), false)]
        [InlineData(typeof(CheckImageEdtorMono), typeof(MovoroEdit.TextEdit), true)]
        [InlineData(typeof(CheckImageEdtorMono), null, true)]
        [InlineData(typeof(CheckTextEdtorMono), typeof(MovoroEdit.TextEdit), false)]
        [InlineData(typeof(CheckTextEdtorMono), typeof(MovoroEdit.ImageEdit), true)]
        [InlineData(typeof(CheckTextEdtorMono), null, true)]
        public void TipsShowUnlessTheEditingComponentIsThere(Type check, Type? editor, bool tipsShown)
        {
            using var tmp = new TempFolder();
            using var host = TestHosts.Create(tmp);
            var tips = new SceneObject("tips");
            tips.SetActive(!tipsShown); // start in the opposite state
            var o = new SceneObject("image");
            if (editor != null)
                o.AddComponent(editor);
            var c = o.AddComponent(check);
            // The check's type is known only at run time, so the field is looked up by name;
            // renaming it makes GetField return null and this line throw. It must be set before
            // the step that runs the check.
            check.GetField("tipsObj")!.SetValue(c, tips);

            host.Step();

            Assert.Equal(tipsShown, tips.ActiveSelf);
        }

        [Fact]
        public void WithoutTipsNothingHappens()
        {
            using var tmp = new TempFolder();
            using var host = TestHosts.Create(tmp);
            new SceneObject("image").AddComponent<CheckImageEdtorMono>();
            new SceneObject("text").AddComponent<CheckTextEdtorMono>();
            host.Step();
            Assert.Empty(host.Messages(LogType.Error).Concat(host.Messages(LogType.Exception)));
        }
    }
}
