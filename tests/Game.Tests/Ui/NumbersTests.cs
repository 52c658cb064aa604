/*
 * Checks that an amount is written with a comma between groups of three digits, for zero, negative
 * and very large values down to long.MinValue, and that a label is given the same text.
 */
using Engine.Ui;
using Game.Ui;

namespace Game.Tests.Ui;

public class NumbersTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(2750, "2,750")]
    [InlineData(-1234, "-1,234")]
    [InlineData(int.MaxValue, "2,147,483,647")]
    [InlineData(long.MinValue, "-9,223,372,036,854,775,808")]
    public void Amounts_group_digits_by_three_with_commas_as_text_and_into_a_label(long n, string expected)
    {
        Assert.Equal(expected, Numbers.Format(n));
        var label = new Engine.Scene.SceneObject("Label").AddComponent<Text>();
        Numbers.Show(label, n);
        Assert.Equal(expected, label.Value);
    }
}
