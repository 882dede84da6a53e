using System.Text;
using Veluna.AppCore;
using Veluna.Platform.Core;

namespace Veluna.Presentation.Screen.Cube.Adventure.AdventureControl;

/// <summary>
/// A condition written as text over named variables ("answer == 移動する && !done"), set on the component. It can
/// split its text into tokens; it has no grammar yet, so it builds no tree and judges every expression false, and no
/// command, view or service asks it anything.
/// </summary>
public sealed class AdventureExpression : Component
{
    private Dictionary<string, string> _variables = new(StringComparer.Ordinal);
    private string _expression = "";
    private List<string> _tokens = [];

    /// <summary>The variables the expression may name, by name.</summary>
    public Dictionary<string, string> Variables { get => _variables; set => _variables = value ?? new(StringComparer.Ordinal); }

    public string Expression { get => _expression; set => _expression = value ?? ""; }

    /// <summary>The tokens of the last <see cref="Result"/>.</summary>
    public IReadOnlyList<string> Tokens => _tokens;

    /// <summary>Splits the expression into its tokens and keeps them, and says (and logs) what it judges: false.</summary>
    public bool Result()
    {
        _tokens = Tokenize(_expression);
        var result = Judge(Parse(_tokens));
        LogService.Log(result);
        return result;
    }

    /// <summary>No grammar is defined for the tokens, so they build no tree.</summary>
    public INode? Parse(IReadOnlyList<string> tokens) => null;

    /// <summary>Without a tree there is nothing that holds.</summary>
    public bool Judge(INode? node) => false;

    private const string OperatorCharacters = "=!<>&|()";

    /// <summary>
    /// The tokens of an expression: words (names and values, any run of letters and figures), quoted texts kept whole
    /// with their quotes (unclosed ones run to the end), the operators ==, !=, &lt;=, &gt;=, &amp;&amp; and || as one token
    /// each, and every other operator character ((, ), !, &lt;, &gt;, =, &amp;, |) alone; white space only separates.
    /// </summary>
    public static List<string> Tokenize(string? expression)
    {
        var tokens = new List<string>();
        if (string.IsNullOrEmpty(expression)) return tokens;
        var word = new StringBuilder();
        void EndWord()
        {
            if (word.Length == 0) return;
            tokens.Add(word.ToString());
            word.Clear();
        }
        for (var i = 0; i < expression.Length; i++)
        {
            var c = expression[i];
            if (char.IsWhiteSpace(c))
            {
                EndWord();
            }
            else if (c == '"')
            {
                EndWord();
                var close = expression.IndexOf('"', i + 1);
                var end = close < 0 ? expression.Length : close + 1;
                tokens.Add(expression[i..end]);
                i = end - 1;
            }
            else if (OperatorCharacters.Contains(c))
            {
                EndWord();
                var pair = i + 1 < expression.Length ? expression.Substring(i, 2) : "";
                if (pair is "==" or "!=" or "<=" or ">=" or "&&" or "||")
                {
                    tokens.Add(pair);
                    i++;
                }
                else
                {
                    tokens.Add(c.ToString());
                }
            }
            else
            {
                word.Append(c);
            }
        }
        EndWord();
        return tokens;
    }

    /// <summary>A node of an expression's tree.</summary>
    public interface INode
    {
    }

    /// <summary>A leaf: a value or the name of a variable.</summary>
    public sealed class ValueNode(string value) : INode
    {
        private readonly string _value = value;

        public string Value => _value;
    }

    /// <summary>An operator over one side (a unary one leaves the other out) or two.</summary>
    public sealed class OperatorNode(string @operator, INode? left, INode? right) : INode
    {
        private readonly string _operator = @operator;
        private readonly INode? _left = left;
        private readonly INode? _right = right;

        public string Operator => _operator;

        public INode? Left => _left;

        public INode? Right => _right;
    }
}

/// <summary>A script kept as an asset: its lines in order, as <see cref="Adventure.Convert(IEnumerable{string})"/> reads them; nothing loads one.</summary>
public sealed class AdventureCommandAsset
{
    private readonly List<string> _commands;

    public AdventureCommandAsset(IEnumerable<string> commands) => _commands = [.. commands];

    public IReadOnlyList<string> Commands => _commands;
}
