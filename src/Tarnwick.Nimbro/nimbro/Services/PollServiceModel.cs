using System.Collections;
using System.Globalization;
using System.Text;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.Nimbro.Services;

/// <summary>
/// The records of the poll service's replies. Each is read by its <c>CreateFromDataTree</c>, which
/// gives none (after logging the failure and the entry) when the entry does not read.
/// </summary>
public static class PollServiceModel
{
    /// <summary>The timed event a poll belongs to.</summary>
    public class Event
    {
        public int Id { get; set; }
        public string Name { get; set; } = "";
        public DateTime StartTime { get; set; }
        public DateTime EndTime { get; set; }
        public string Data { get; set; } = "";
        public string Meta { get; set; } = "";

        public static Event? CreateFromDataTree(IDictionary<string, object?>? dataTree) =>
            Create(dataTree, new Event(), e => e.Initialise(dataTree), LogLevel.Verbose);

        public virtual void Initialise(IDictionary<string, object?>? dataTree)
        {
            IDictionary<string, object?> tree = Given(dataTree);
            Id = Reading.Number(tree, "id");
            Name = Reading.Text(tree, "name");
            StartTime = Reading.Date(tree, "start_time");
            EndTime = Reading.Date(tree, "end_time");
            Data = Reading.Text(tree, "data");
            Meta = Reading.Text(tree, "meta");
        }

        public override string ToString() => string.Format(CultureInfo.InvariantCulture,
            "[Event: Id={0}, Name={1}, StartTime={2}, EndTime={3}, Data={4}, Meta={5}]", Id, Name, StartTime, EndTime, Data, Meta);
    }

    /// <summary>One question and its answer options.</summary>
    public class Question
    {
        public string Language { get; set; } = "";
        public string Name { get; set; } = "";
        public List<string> Responses { get; set; } = [];

        public static Question? CreateFromDataTree(IDictionary<string, object?>? dataTree) =>
            Create(dataTree, new Question(), q => q.Initialise(dataTree), LogLevel.Exception);

        public virtual void Initialise(IDictionary<string, object?>? dataTree)
        {
            IDictionary<string, object?> tree = Given(dataTree);
            Language = Reading.Text(tree, "language");
            Name = Reading.Text(tree, "name");
            Responses = Reading.List(tree, "responses").Cast<object?>().Select(Reading.AsText).ToList();
        }

        /// <summary>The answer options as one text: "yes, no".</summary>
        public virtual string ResonsesString() => Joined(Responses);

        public override string ToString() => "[Question: Language=" + Language + ", Name=" + Name + ", Responses=[" + ResonsesString() + "]]";
    }

    /// <summary>A poll: its questions and, once the player completed it, the date.</summary>
    public class Poll
    {
        public int Id { get; set; }
        public string Name { get; set; } = "";
        public List<Question> Questions { get; set; } = [];
        public DateTime? CompletionDate { get; set; }

        public static Poll? CreateFromDataTree(IDictionary<string, object?>? dataTree) =>
            Create(dataTree, new Poll(), p => p.Initialise(dataTree), LogLevel.Exception);

        public virtual void Initialise(IDictionary<string, object?>? dataTree)
        {
            IDictionary<string, object?> tree = Given(dataTree);
            Id = Reading.Number(tree, "id");
            Name = Reading.Text(tree, "name");
            var questions = new List<Question>();
            foreach (object? entry in Reading.List(tree, "data"))
                questions.Add(Question.CreateFromDataTree(entry as IDictionary<string, object?>) ?? throw new FormatException("Question initiation failed."));
            Questions = questions;
            if (tree.ContainsKey("completion_date"))
                CompletionDate = Reading.Date(tree, "completion_date");
        }

        public override string ToString() =>
            "[Poll: Id=" + Id.ToString(CultureInfo.InvariantCulture) + ", Name=" + Name + ", Questions=" + Joined(Questions)
            + ", CompletionDate=" + (CompletionDate?.ToString(CultureInfo.InvariantCulture) ?? "") + "]";
    }

    /// <summary>A live poll with its event.</summary>
    public class PollAndEvent
    {
        public Event? Event { get; set; }
        public Poll? Poll { get; set; }

        public static PollAndEvent? CreateFromDataTree(IDictionary<string, object?>? dataTree) =>
            Create(dataTree, new PollAndEvent(), p => p.Initialise(dataTree), LogLevel.Exception);

        public virtual void Initialise(IDictionary<string, object?>? dataTree)
        {
            IDictionary<string, object?> tree = Given(dataTree);
            Event = Event.CreateFromDataTree(tree.TryGetValue("event", out object? e) ? e as IDictionary<string, object?> : null)
                    ?? throw new FormatException("Event initiation failed.");
            Poll = Poll.CreateFromDataTree(tree.TryGetValue("poll", out object? p) ? p as IDictionary<string, object?> : null)
                   ?? throw new FormatException("Poll initiation failed.");
        }

        public override string ToString() => "[PollAndEvent: Event=" + Event + ", Poll=" + Poll + "]";
    }

    /// <summary>A question with its tallies, or with a player's choices.</summary>
    public class QuestionAndResult : Question
    {
        public List<int> Results { get; set; } = [];

        public static new QuestionAndResult? CreateFromDataTree(IDictionary<string, object?>? dataTree) =>
            Create(dataTree, new QuestionAndResult(), q => q.Initialise(dataTree), LogLevel.Exception);

        public override void Initialise(IDictionary<string, object?>? dataTree)
        {
            base.Initialise(dataTree);
            Results = Reading.List(dataTree!, "results").Cast<object?>().Select(Reading.AsNumber).ToList();
        }

        public override string ToString() =>
            "[QuestionAndResult: Language=" + Language + ", Name=" + Name + ", Responses=[" + ResonsesString() + "], Results=["
            + Joined(Results.Select(r => r.ToString(CultureInfo.InvariantCulture))) + "]]";
    }

    private static IDictionary<string, object?> Given(IDictionary<string, object?>? dataTree) =>
        dataTree ?? throw new ArgumentException("Data not given.");

    /// <summary>Runs the record's reading; a failure is logged (its text, then the entry) and gives none.</summary>
    private static T? Create<T>(IDictionary<string, object?>? dataTree, T record, Action<T> initialise, LogLevel level) where T : class
    {
        try
        {
            initialise(record);
            return record;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidCastException or OverflowException or KeyNotFoundException)
        {
            Log.TryLog(level, LogID.NIMBRO, null, "{0}", e.ToString());
            Log.TryLog(level, LogID.NIMBRO, null, "{0}", JSON.Serialise(dataTree, applyFormatting: false));
            return null;
        }
    }

    /// <summary>Each item followed by ", ", then every trailing comma and blank cut off.</summary>
    private static string Joined<T>(IEnumerable<T> items)
    {
        var text = new StringBuilder();
        foreach (T item in items)
            text.Append(item).Append(", ");
        return text.ToString().TrimEnd(',', ' ');
    }

    /// <summary>The reading rules of the poll records. A key they name must be present.</summary>
    private static class Reading
    {
        private static object? Value(IDictionary<string, object?> tree, string key) =>
            tree.TryGetValue(key, out object? value) ? value : throw new KeyNotFoundException("\"" + key + "\" is missing.");

        /// <summary>A text as it is, a number or true/false as its text, null as empty text.</summary>
        public static string Text(IDictionary<string, object?> tree, string key) => AsText(Value(tree, key));

        public static string AsText(object? value) => value switch
        {
            null => "",
            string s => s,
            bool b => b ? "true" : "false",
            IDictionary or IList => throw new FormatException("A text was expected, not " + JSON.Serialise(value, applyFormatting: false) + "."),
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => throw new FormatException("A text was expected."),
        };

        /// <summary>A JSON number (fractions rounded, halves to even) or numeric text; null as 0.</summary>
        public static int Number(IDictionary<string, object?> tree, string key) => AsNumber(Value(tree, key));

        public static int AsNumber(object? value) => value switch
        {
            null => 0,
            string s => int.Parse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture),
            double d => checked((int)Math.Round(d, MidpointRounding.ToEven)),
            float f => checked((int)Math.Round(f, MidpointRounding.ToEven)),
            long or int or short or byte => Convert.ToInt32(value, CultureInfo.InvariantCulture),
            _ => throw new FormatException("A number was expected."),
        };

        /// <summary>An ISO 8601 text read as the server's date (UTC); null as the earliest date.</summary>
        public static DateTime Date(IDictionary<string, object?> tree, string key) => Value(tree, key) switch
        {
            null => DateTime.MinValue,
            string s => Helpers.ParseServerDate(s),
            _ => throw new FormatException("\"" + key + "\" must be a date text."),
        };

        public static IList List(IDictionary<string, object?> tree, string key) =>
            Value(tree, key) as IList ?? throw new FormatException("\"" + key + "\" must be a list.");
    }
}
