/*
 * Replays the old store's journal by mapping each command name to an action that repeats the
 * recorded change. The actions go through the static methods of the store and so reach it through
 * Instance, which Build sets before loading; otherwise the first replayed command would start
 * building a second store. Set and bulk commands replace whatever the key holds, while list and
 * map edits need an existing entry of that kind.
 */
using System.Globalization;

namespace Tarnwick.Core.Storage;

public sealed partial class KeyValueStorage
{
    /// <summary>
    /// These texts are written into journal records, so changing one leaves existing journals with
    /// a command no handler is registered for. Compaction writes just SSET, LBLK and DBLK.
    /// </summary>
    public const string CommandRemove = "REM";
    public const string CommandClear = "CLR";
    public const string CommandSingleSet = "SSET";
    public const string CommandListBulk = "LBLK";
    public const string CommandListInsert = "LINS";
    public const string CommandListRemove = "LREM";
    public const string CommandListRemoveAt = "LRAT";
    public const string CommandListAdd = "LADD";
    public const string CommandListClear = "LCLR";
    public const string CommandDictionaryBulk = "DBLK";
    public const string CommandDictionaryAdd = "DADD";
    public const string CommandDictionaryRemove = "DREM";
    public const string CommandDictionaryClear = "DCLR";

    /// <summary>The replay of each command, acting on the store's instance.</summary>
    internal static void RegisterCommandHandlers(Dictionary<string, Action<Command>> handlers)
    {
        handlers[CommandRemove] = command => Remove(command.Key);
        handlers[CommandClear] = _ => Clear();
        // The compaction marker is replayed here too: false, then true leaves true, while a
        // journal cut off in between leaves false for Initialise to notice.
        handlers[CommandSingleSet] = command => SetValue(command.Key, Operand(command, 0));
        handlers[CommandListBulk] = command => SetList(command.Key, command.Arguments);
        handlers[CommandListInsert] = command =>
        {
            // An edit whose key is missing or holds another kind of entry is skipped without an
            // error.
            if (TryGetKeyValue(command.Key, out ListValue? list))
                list.Insert(IndexOperand(command, 0), Operand(command, 1));
        };
        handlers[CommandListRemove] = command =>
        {
            if (TryGetKeyValue(command.Key, out ListValue? list))
                list.Remove(Operand(command, 0));
        };
        // The operand is a position here, whereas LREM takes the item itself.
        handlers[CommandListRemoveAt] = command =>
        {
            if (TryGetKeyValue(command.Key, out ListValue? list))
                list.RemoveAt(IndexOperand(command, 0));
        };
        handlers[CommandListAdd] = command =>
        {
            if (TryGetKeyValue(command.Key, out ListValue? list))
                list.Add(Operand(command, 0));
        };
        handlers[CommandListClear] = command =>
        {
            if (TryGetKeyValue(command.Key, out ListValue? list))
                list.Clear();
        };
        handlers[CommandDictionaryBulk] = command =>
        {
            // SetDictionary would silently drop a trailing odd element, so three operands (key,
            // value, key) are rejected before it is called.
            if (command.Arguments.Count % 2 != 0)
                throw new InvalidDataException($"The map {command.Key} was recorded with an odd number ({command.Arguments.Count}) of operands.");
            SetDictionary(command.Key, command.Arguments.ToArray());
        };
        handlers[CommandDictionaryAdd] = command =>
        {
            if (TryGetKeyValue(command.Key, out DictionaryValue? map))
                map[ItemKeyOperand(command, 0)] = Operand(command, 1);
        };
        handlers[CommandDictionaryRemove] = command =>
        {
            if (TryGetKeyValue(command.Key, out DictionaryValue? map))
                map.Remove(ItemKeyOperand(command, 0));
        };
        handlers[CommandDictionaryClear] = command =>
        {
            if (TryGetKeyValue(command.Key, out DictionaryValue? map))
                map.Clear();
        };
    }

    private static Value? Operand(Command command, int position)
    {
        // A missing operand throws, but a recorded null is returned as a valid value: with one
        // argument, position 0 may give null and position 1 throws.
        if (position >= command.Arguments.Count)
            throw new InvalidDataException($"The command {command.Name} for {command.Key} lacks its operand {position}.");
        return command.Arguments[position];
    }

    /// <summary>
    /// Null cannot serve as an index; the range is not checked here.
    /// </summary>
    private static int IndexOperand(Command command, int position) =>
        (Operand(command, position) ?? throw new InvalidDataException($"The command {command.Name} for {command.Key} has no index."))
            .ToInt32(CultureInfo.InvariantCulture);

    private static string ItemKeyOperand(Command command, int position) =>
        DictionaryValue.ItemKeyText(Operand(command, position))
            ?? throw new InvalidDataException($"The command {command.Name} for {command.Key} has no item key.");
}
