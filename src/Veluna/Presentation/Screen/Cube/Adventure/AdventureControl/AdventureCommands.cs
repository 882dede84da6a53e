using System.Globalization;
using Veluna.Domain.Data;

namespace Veluna.Presentation.Screen.Cube.Adventure.AdventureControl;

/// <summary>A line of a script as the player keeps it: its arguments, as they came.</summary>
public abstract class AdventureCommand
{
    private readonly string[] _arguments;

    protected AdventureCommand(string[] arguments) => _arguments = arguments;

    public string[] Arguments => _arguments;

    /// <summary>The argument at the index, or an empty text when the line has fewer.</summary>
    public string Argument(int index) => index < _arguments.Length ? _arguments[index] : "";
}

public sealed class ChapterCommand : AdventureCommand, IChapter
{
    private readonly List<ISequence> _sequences = [];

    private ChapterCommand(string[] arguments) : base(arguments)
    {
    }

    public static ChapterCommand Create(string[] arguments) => new(arguments);

    public List<ISequence> Sequences => _sequences;

    public bool Skip(AdventureContext context) => false;
}

/// <summary>A chapter the player halts at: nothing after it plays.</summary>
public sealed class BranchCommand : AdventureCommand, IChapter
{
    private BranchCommand(string[] arguments) : base(arguments)
    {
    }

    public static BranchCommand Create(string[] arguments) => new(arguments);

    public bool Skip(AdventureContext context) => false;
}

public sealed class SequenceCommand : AdventureCommand, ISequence
{
    private SequenceCommand(string[] arguments) : base(arguments)
    {
    }

    public static SequenceCommand Create(string[] arguments) => new(arguments);

    public List<ConditionCommand> Conditions { get; set; } = [];

    public List<TagCommand> Tags { get; set; } = [];

    public List<ISequenceElement> Elements { get; set; } = [];

    public void Play(AdventureContext context)
    {
        foreach (var element in Elements) element.Execute(context);
    }

    /// <summary>Held back while a jump is pending, unless every tag matches it: then the jump lands here.</summary>
    public bool TagCheck(AdventureContext context)
    {
        if (!context.Player.CheckGoToTag(context)) return false;
        if (Tags.Count == 0) return true;
        foreach (var tag in Tags)
        {
            if (!tag.TagSkip(context)) return true;
        }
        context.Player.RemoveGoToTag(context, Tags[0]);
        return false;
    }

    /// <summary>Skipped unless every condition holds.</summary>
    public bool Skip(AdventureContext context)
    {
        foreach (var condition in Conditions)
        {
            if (!condition.Skip(context)) return true;
        }
        return false;
    }
}

/// <summary>
/// A key and a value the step's variables are tested against. Only the first pair of the arguments is tested; a line
/// without a whole pair is malformed: it holds nowhere and stops the conversation.
/// </summary>
public abstract class PairCommand : AdventureCommand, ISequenceElement
{
    public const string TooFewArguments = "引数が少ない";

    protected PairCommand(string[] arguments) : base(arguments)
    {
    }

    public void Execute(AdventureContext context)
    {
    }

    protected bool Holds(AdventureContext context)
    {
        if (Arguments.Length < 2 || Arguments.Length % 2 != 0)
        {
            context.Fail(TooFewArguments);
            return false;
        }
        var value = context.Peek(Arguments[0], 0);
        return !string.IsNullOrEmpty(value) && value == Arguments[1];
    }
}

public sealed class ConditionCommand : PairCommand
{
    private ConditionCommand(string[] arguments) : base(arguments)
    {
    }

    public static ConditionCommand Create(string[] arguments) => new(arguments);

    /// <summary>Whether the condition holds (despite the name: true means the step may play).</summary>
    public bool Skip(AdventureContext context) => Holds(context);
}

public sealed class TagCommand : PairCommand
{
    private TagCommand(string[] arguments) : base(arguments)
    {
    }

    public static TagCommand Create(string[] arguments) => new(arguments);

    /// <summary>Whether the pending jump aims at this tag.</summary>
    public bool TagSkip(AdventureContext context) => Holds(context);
}

public sealed class TitleCommand : AdventureCommand, ISequenceElement
{
    private TitleCommand(string[] arguments) : base(arguments)
    {
    }

    public static TitleCommand Create(string[] arguments) => new(arguments);

    public void Execute(AdventureContext context) => context.Player.SetTitle(context, this);
}

public sealed class TalkCommand : AdventureCommand, ISequenceElement
{
    private TalkCommand(string[] arguments) : base(arguments)
    {
    }

    public static TalkCommand Create(string[] arguments) => new(arguments);

    public void Execute(AdventureContext context) => context.Player.SetTalk(context, this);
}

/// <summary>An offer of answers: the first argument is the key the picked label is kept under, the rest the labels.</summary>
public sealed class ChoiceCommand : AdventureCommand, ISequenceElement
{
    private ChoiceCommand(string[] arguments) : base(arguments)
    {
    }

    public static ChoiceCommand Create(string[] arguments) => new(arguments);

    public string Key => Argument(0);

    public int LabelCount => Math.Max(0, Arguments.Length - 1);

    public string Label(int index) => Argument(index + 1);

    public void Execute(AdventureContext context) => context.Player.SetChoice(context, this);
}

public sealed class GoToCommand : AdventureCommand, ISequenceElement
{
    private GoToCommand(string[] arguments) : base(arguments)
    {
    }

    public static GoToCommand Create(string[] arguments) => new(arguments);

    public void Execute(AdventureContext context) => context.Player.SetGoToTag(context, this);
}

public sealed class JumpCommand : AdventureCommand, ISequenceElement
{
    private JumpCommand(string[] arguments) : base(arguments)
    {
    }

    public static JumpCommand Create(string[] arguments) => new(arguments);

    public void Execute(AdventureContext context) => context.Player.OpenURL(Argument(0));
}

/// <summary>Hands over to the application-link row named by the first argument; nothing when there is no such row.</summary>
public sealed class AppCommand : AdventureCommand, ISequenceElement
{
    private AppCommand(string[] arguments) : base(arguments)
    {
    }

    public static AppCommand Create(string[] arguments) => new(arguments);

    public void Execute(AdventureContext context)
    {
        if (!long.TryParse(Argument(0), NumberStyles.Integer, CultureInfo.InvariantCulture, out long id)) return;
        if (DatabaseManager.Instance.MasterDatabase.AppCallTable.TryGetByPrimaryKey(id, out var row)) context.Player.AppCall(row);
    }
}

/// <summary>Lines that are read and kept but change nothing yet.</summary>
public sealed class SECommand : InertCommand
{
    private SECommand(string[] arguments) : base(arguments)
    {
    }

    public static SECommand Create(string[] arguments) => new(arguments);
}

public sealed class BGMCommand : InertCommand
{
    private BGMCommand(string[] arguments) : base(arguments)
    {
    }

    public static BGMCommand Create(string[] arguments) => new(arguments);
}

public sealed class CameraCommand : InertCommand
{
    private CameraCommand(string[] arguments) : base(arguments)
    {
    }

    public static CameraCommand Create(string[] arguments) => new(arguments);
}

public sealed class EmoteCommand : InertCommand
{
    private EmoteCommand(string[] arguments) : base(arguments)
    {
    }

    public static EmoteCommand Create(string[] arguments) => new(arguments);
}

public abstract class InertCommand : AdventureCommand, ISequenceElement
{
    protected InertCommand(string[] arguments) : base(arguments)
    {
    }

    public void Execute(AdventureContext context)
    {
    }
}
