namespace Tolvane.App.Commands;

/// <summary>Switches listed items on or off in list order; an unset or destroyed entry stops the pass with an error.</summary>
internal static class SwitchList
{
    /// <summary>Applies <paramref name="apply"/> to each entry; false (after an error naming the entry) at the first missing one.</summary>
    public static bool Apply<T>(QuorinCommand cmd, string listName, IReadOnlyList<T?>? list, Func<T?, bool> exists, Action<T> apply)
        where T : class
    {
        if (list == null) return true;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (!exists(item))
            {
                cmd.Log.Error($"{cmd.GetType().Name} on {cmd.Owner}: entry {i} of {listName} is unset or destroyed; the entries after it were not processed");
                return false;
            }
            apply(item!);
        }
        return true;
    }
}
