/*
 * Keeps two arrays in step, so that entries[i] identifies the subscription behind handlers[i].
 * Append and Remove build fresh arrays and then replace the caller's references, so an Invoke
 * already looping over the old handler array is undisturbed when a handler subscribes or cancels.
 */
namespace Morva.Foundation;

/// <summary>
/// Copy-on-write handler arrays shared by the event types. Each subscription is its own entry with its
/// own identity, so a cancel removes exactly the entry it made, once, however often it is run.
/// </summary>
internal static class SubscriptionList
{
    internal sealed class Entry
    {
        /// <summary>
        /// Set by the events' Unsubscribe before Remove runs, so running a token again returns
        /// early and lowers the subscriber count only once.
        /// </summary>
        internal bool Cancelled;
    }

    public static void Append<TDelegate>(ref TDelegate[]? handlers, ref Entry[]? entries, TDelegate handler, Entry entry)
    {
        int count = handlers?.Length ?? 0;
        var newHandlers = new TDelegate[count + 1];
        var newEntries = new Entry[count + 1];
        if (count > 0)
        {
            Array.Copy(handlers!, newHandlers, count);
            Array.Copy(entries!, newEntries, count);
        }
        newHandlers[count] = handler;
        newEntries[count] = entry;
        handlers = newHandlers;
        entries = newEntries;
    }

    public static void Remove<TDelegate>(ref TDelegate[]? handlers, ref Entry[]? entries, Entry entry)
    {
        if (entries == null || handlers == null) return;
        int index = -1;
        for (int i = entries.Length - 1; i >= 0; i--)
        {
            // Compared by identity, so a delegate subscribed twice loses only the subscription
            // being cancelled.
            if (ReferenceEquals(entries[i], entry))
            {
                index = i;
                break;
            }
        }
        if (index < 0) return;
        int count = entries.Length;
        if (count == 1)
        {
            handlers = null;
            entries = null;
            return;
        }
        var newHandlers = new TDelegate[count - 1];
        var newEntries = new Entry[count - 1];
        Array.Copy(handlers, 0, newHandlers, 0, index);
        Array.Copy(entries, 0, newEntries, 0, index);
        // With four entries and index 1, one item is copied before the gap and two after it, from
        // position 2 to position 1.
        Array.Copy(handlers, index + 1, newHandlers, index, count - index - 1);
        Array.Copy(entries, index + 1, newEntries, index, count - index - 1);
        handlers = newHandlers;
        entries = newEntries;
    }
}
