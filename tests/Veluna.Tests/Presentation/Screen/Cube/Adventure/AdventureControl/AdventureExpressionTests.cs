/*
 * Checks how AdventureExpression cuts a condition text into tokens, and that its Result stays
 * false and its Parse null even though the tokens are there. The table drives Tokenize directly;
 * the second test needs a host, since the expression is a component on a scene object.
 */
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Presentation.Screen.Cube.Adventure.AdventureControl;

namespace Veluna.Tests.Presentation.Screen.Cube.Adventure.AdventureControl;

public sealed class AdventureExpressionTests
{
    // Tokens joined by " · " so a table row reads like the split it expects.
    [Theory]
    [InlineData("answer == 移動する", "answer · == · 移動する")]
    [InlineData("a==b&&c!=d", "a · == · b · && · c · != · d")]
    [InlineData("!(count<=10)||level>2", "! · ( · count · <= · 10 · ) · || · level · > · 2")]
    [InlineData("x >= 1 && y < 3", "x · >= · 1 · && · y · < · 3")]
    [InlineData("name == \"two words\"", "name · == · \"two words\"")]
    [InlineData("say==\"a==b\"&&ok", "say · == · \"a==b\" · && · ok")]
    [InlineData("note == \"open", "note · == · \"open")]
    [InlineData("a = b & c | d", "a · = · b · & · c · | · d")]
    [InlineData("  URL\t==  移動しない  ", "URL · == · 移動しない")]
    [InlineData("!!done", "! · ! · done")]
    [InlineData("", "")]
    [InlineData("   ", "")]
    public void An_expression_splits_into_words_quoted_texts_and_operators(string expression, string tokens)
    {
        // Split on an empty string gives one empty entry, so an empty column is turned into an
        // empty list by hand.
        Assert.Equal(tokens.Length == 0 ? [] : tokens.Split(" · "), AdventureExpression.Tokenize(expression));
    }

    [Fact]
    public void Its_result_keeps_the_expression_s_tokens_and_is_false_without_a_grammar()
    {
        using var host = new HeadlessHost();
        var expression = host.Run(() => new SceneObject("Expression").AddComponent<AdventureExpression>());
        // The variable matches the compared word, so the false below comes from the missing
        // grammar and not from a failed comparison.
        expression.Variables["answer"] = "移動する";
        expression.Expression = "answer == 移動する";

        Assert.False(expression.Result());

        Assert.Equal(["answer", "==", "移動する"], expression.Tokens);
        Assert.Null(expression.Parse(expression.Tokens));
    }
}
