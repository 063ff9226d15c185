/*
 * Checks the best-time text that a course card takes from the number stored under its own object's
 * name.
 */
using Downhill.Frontend;
using Downhill.Tests.Support;

namespace Downhill.Tests.Frontend;

public class CourseCardTests
{
    /// <summary>
    /// 134.318 s is 2 minutes and 14.318 s, shown to two decimals as 2:14.32; zero and below leave
    /// the text empty.
    /// </summary>
    [Theory]
    [InlineData(134.318f, "best 2:14.32")]
    [InlineData(-3f, "")]   // a damaged store's number is not a best time to show
    [InlineData(0f, "")]
    public void A_card_shows_the_stored_best_of_its_variant_or_nothing(float stored, string shown)
    {
        using var g = TestGame.With(_ =>
        {
            var card = new SceneObject("lakeside");
            var best = new SceneObject("best", card).AddComponent<WorldText>();
            card.AddComponent(new coursecard { best = best });
        });
        Prefs.SetFloat("lakeside", stored);
        g.Frame();
        Assert.Equal(shown, Component.FindObjectOfType<coursecard>()!.best!.text);
    }
}
