namespace HexMerge.Game.Net;

/// <summary>One reply as received, waiting for the per-frame dispatch.</summary>
public sealed class Message
{
    /// <summary>The reply type name given when the request was sent.</summary>
    public string mType = "";

    public int mLength;

    /// <summary>The reply body as received (UTF-8 text).</summary>
    public byte[] mPayload = [];

    /// <summary>The request this answers, so a reply that reaches no handler can still end the request.</summary>
    internal CGBase? request;
}

/// <summary>First-in first-out replies; every enqueue and dequeue takes the lock, whatever thread calls.</summary>
public sealed class MessageBuffer
{
    private readonly object _lock = new();

    public Queue<Message> messageQueue { get; } = new();

    public int Count
    {
        get
        {
            lock (_lock)
            {
                return messageQueue.Count;
            }
        }
    }

    public void Enqueue(Message message)
    {
        lock (_lock)
        {
            messageQueue.Enqueue(message);
        }
    }

    /// <summary>The oldest reply, or null when there is none.</summary>
    public Message? Dequeue()
    {
        lock (_lock)
        {
            return messageQueue.Count > 0 ? messageQueue.Dequeue() : null;
        }
    }
}
