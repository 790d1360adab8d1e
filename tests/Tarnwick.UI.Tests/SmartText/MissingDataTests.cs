using System.Globalization;
using Tarnwick.Core;
using Tarnwick.Localisation;
using Tarnwick.Logging;
using Tarnwick.UI.SmartText;

namespace Tarnwick.UI.Tests.SmartText;

/// <summary>Tests that replace the process-wide character data run apart from every other test.</summary>
[CollectionDefinition(nameof(CharacterDataCollection), DisableParallelization = true)]
public class CharacterDataCollection
{
}

[Collection(nameof(CharacterDataCollection))]
public class MissingDataTests
{
    private sealed class Recorder : TLogger<ConsoleLogConfig>
    {
        public List<(LogLevel Level, string Text)> Lines { get; } = [];

        private void Add(LogLevel level, string format, params object?[] args)
        {
            lock (Lines)
                Lines.Add((level, string.Format(CultureInfo.InvariantCulture, format, args)));
        }

        public override void Log(LogLevel level, object? context, string message) => Add(level, message);
        public override void Log(LogLevel level, object? context, string message, object? arg0) => Add(level, message, arg0);
        public override void Log(LogLevel level, object? context, string message, object? arg0, object? arg1) => Add(level, message, arg0, arg1);
        public override void Log(LogLevel level, object? context, string message, object? arg0, object? arg1, object? arg2) => Add(level, message, arg0, arg1, arg2);
        public override void Log(LogLevel level, object? context, string message, object? arg0, object? arg1, object? arg2, object? arg3) => Add(level, message, arg0, arg1, arg2, arg3);
        public override void Log(LogLevel level, object? context, string message, object?[] args) => Add(level, message, args);
    }

    [Fact]
    public void Without_the_character_data_the_analysis_runs_as_mode_off_and_logs_one_error()
    {
        var recorder = new Recorder();
        Log.AddLogger(recorder, new ConsoleLogConfig("UI", false, LogLevel.All, false, true), LogID.UI);
        Func<string, UnicodeData?> loader = UnicodeData.s_resourceLoader;
        string[] requested = new string[1];
        UnicodeData.s_resourceLoader = name => { requested[0] = name; return null; };
        UnicodeData.ResetInstance();
        try
        {
            string text = Bidi.T("HB(a)\nA");
            var context = new BidiContext(128);
            BidiEmbedding.ProcessRTL(text, BidiMode.RightToLeft, true, context);

            Assert.Equal("UnicodeData", requested[0]);
            Assert.False(context.IsBidi);
            Assert.Equal(text, Bidi.Drawn(context));   // neither shaped nor mirrored
            Assert.Empty(context.Paragraphs);
            Assert.Equal(0, context.GetParagraphLevel(0));
            var errors = recorder.Lines.Where(l => l.Level == LogLevel.Error).ToList();
            Assert.Single(errors);
            Assert.Contains("\"UnicodeData\" is missing", errors[0].Text, StringComparison.Ordinal);

            // the other entry points answer neutrally too
            Assert.Equal(0, BidiEmbedding.ResolveParagraph(text, context, arabicReformatting: true));
            Assert.Equal(text, Bidi.Drawn(context));
            Assert.False(BidiEmbedding.CheckForRTLChars(text, 0, text.Length));
            var order = new List<(int, bool)>();
            BidiLineReordering.ResolveDisplayOrder(new BidiContextSegment(context, 0, 3), 0, [], order);
            Assert.Equal("0f 1f 2f", Bidi.Order(order));
        }
        finally
        {
            UnicodeData.s_resourceLoader = loader;
            UnicodeData.ResetInstance();
        }
        Assert.NotNull(UnicodeData.Instance);
        Assert.Null(UnicodeDataResources.Load("SomethingElse"));
    }
}
