namespace Veluna.Presentation.Screen.Cube.Adventure.AdventureControl;

/// <summary>
/// A parsed script: its chapters in order. The script format has no set-up or result lines, so the parser leaves
/// <see cref="Setup"/> and <see cref="Result"/> empty.
/// </summary>
public sealed class Scenario
{
    private readonly IChapter[] _chapters;

    public Scenario(IChapter[] chapters) => _chapters = chapters;

    public SetupCommand? Setup { get; }

    public IChapter[] Chapters => _chapters;

    public ResultCommand? Result { get; }
}

/// <summary>The place of a scenario's set-up; no script line makes one.</summary>
public sealed class SetupCommand
{
}

/// <summary>The place of a scenario's result; no script line makes one.</summary>
public sealed class ResultCommand
{
}

/// <summary>A marker for scenario types; nothing implements it.</summary>
public interface IScenario
{
}

/// <summary>
/// One conversation: it plays one step of its script per <see cref="Next"/> and keeps the status that tells the view
/// when to wait for an answer and when to close. It never throws from a tap: a malformed script ends it with a
/// <see cref="Failure"/>.
/// </summary>
public sealed class Adventure
{
    public enum STATUS
    {
        NONE = 0,
        PLAY = 1,
        CHOICE = 2,
        END = 3,
        CLOSE = 4,
    }

    private STATUS _status;
    private readonly AdventureContext _context;
    private readonly Scenario _scenario;

    private Adventure(IAdventurePlayer player, Scenario scenario)
    {
        _context = new AdventureContext(this, player);
        _scenario = scenario;
    }

    public AdventureContext Context => _context;

    public Scenario Scenario => _scenario;

    /// <summary>Why the conversation stopped early; null when it did not.</summary>
    public string? Failure => _context.Failure;

    /// <summary>Parses a script read as text lines.</summary>
    public static Scenario Convert(IEnumerable<string> lines)
    {
        var parsed = new List<ScriptLine>();
        foreach (var line in lines) parsed.Add(ScriptLine.Parse(line));
        return Convert(parsed);
    }

    /// <summary>
    /// Builds the chapters and steps of a script. Lines before the first chapter, element lines before the first step
    /// and unknown words are passed over.
    /// </summary>
    public static Scenario Convert(IReadOnlyList<ScriptLine> lines)
    {
        var chapters = new List<IChapter>();
        List<ISequence>? steps = null;
        ISequence? step = null;
        foreach (var line in lines)
        {
            var args = line.Arguments;
            switch (line.Word)
            {
                case AdventureScenarioConverter.Chapter:
                    var chapter = ChapterCommand.Create(args);
                    chapters.Add(chapter);
                    steps = chapter.Sequences;
                    continue;
                case "branch":
                    chapters.Add(BranchCommand.Create(args));
                    // A branch keeps no steps: the ones that follow it are dropped.
                    steps = [];
                    continue;
            }
            if (steps is null) continue;
            if (line.Word == AdventureScenarioConverter.Sequence)
            {
                step = SequenceCommand.Create(args);
                steps.Add(step);
                continue;
            }
            if (step is null) continue;
            switch (line.Word)
            {
                case AdventureScenarioConverter.Condition:
                    step.Conditions.Add(ConditionCommand.Create(args));
                    break;
                case AdventureScenarioConverter.Tag:
                    step.Tags.Add(TagCommand.Create(args));
                    break;
                default:
                    if (CreateElement(line.Word, args) is { } element) step.Elements.Add(element);
                    break;
            }
        }
        return new Scenario(chapters.ToArray());
    }

    private static ISequenceElement? CreateElement(string word, string[] args) => word switch
    {
        AdventureScenarioConverter.Title => TitleCommand.Create(args),
        AdventureScenarioConverter.Talk => TalkCommand.Create(args),
        AdventureScenarioConverter.Choice => ChoiceCommand.Create(args),
        AdventureScenarioConverter.GoTo => GoToCommand.Create(args),
        AdventureScenarioConverter.Jump => JumpCommand.Create(args),
        AdventureScenarioConverter.App => AppCommand.Create(args),
        "se" => SECommand.Create(args),
        "bgm" => BGMCommand.Create(args),
        "camera" => CameraCommand.Create(args),
        "emote" => EmoteCommand.Create(args),
        _ => null,
    };

    /// <summary>
    /// Starts a conversation: the caller holds it through <paramref name="adventure"/> before its first step plays.
    /// </summary>
    public static void Play(IAdventurePlayer player, Scenario scenario, out Adventure adventure)
    {
        adventure = new Adventure(player, scenario);
        adventure.StatusSetPlay();
        adventure.Next();
    }

    /// <summary>
    /// Plays the next step that qualifies, or ends the conversation. The last step of each chapter is its end marker
    /// and never plays; a branch chapter halts the conversation. Nothing plays while an answer is awaited or once the
    /// conversation is over.
    /// </summary>
    public void Next()
    {
        if (_status is STATUS.CHOICE or STATUS.END or STATUS.CLOSE) return;
        var chapters = _scenario.Chapters;
        while (true)
        {
            if (_context.ChapterIndex >= chapters.Length)
            {
                StatusSetEnd();
                return;
            }
            if (chapters[_context.ChapterIndex] is not ChapterCommand chapter) return;
            if (_context.SequenceIndex >= chapter.Sequences.Count - 1)
            {
                _context.ChapterIndex++;
                _context.SequenceIndex = 0;
                continue;
            }
            var step = chapter.Sequences[_context.SequenceIndex];
            bool held = step.TagCheck(_context) || step.Skip(_context);
            if (_context.Failure is not null)
            {
                StatusSetEnd();
                return;
            }
            _context.SequenceIndex++;
            if (held) continue;
            step.Play(_context);
            return;
        }
    }

    /// <summary>The user picked a label of the offered choice: it is kept under the choice's key and the conversation goes on.</summary>
    public void Answer(string key, string label)
    {
        if (_status != STATUS.CHOICE) return;
        _context.Push(key, label);
        StatusSetPlay();
        Next();
    }

    public void StatusSetPlay() => _status = STATUS.PLAY;

    public void StatusSetChoice() => _status = STATUS.CHOICE;

    public void StatusSetEnd() => _status = STATUS.END;

    public void StatusSetClose() => _status = STATUS.CLOSE;

    public STATUS GetStatus() => _status;
}

/// <summary>
/// How a player keeps the pending jump: a "goto" pushes its target under <see cref="AdventureScenarioConverter.SkipTag"/>;
/// while the last variable has that key, steps are passed over until one whose tags match, which removes it.
/// </summary>
public static class AdventureJump
{
    public static void SetGoToTag(AdventureContext context, GoToCommand command)
    {
        context.Push(command.Argument(0), command.Argument(1));
        if (command.Argument(1) == AdventureScenarioConverter.EndTag) context.Adventure.StatusSetEnd();
    }

    public static bool CheckGoToTag(AdventureContext context) =>
        context.Variables.Count > 0 && context.Variables[^1].Key == AdventureScenarioConverter.SkipTag;

    public static void RemoveGoToTag(AdventureContext context, TagCommand command) => context.Pop(command.Argument(0), 0);
}
