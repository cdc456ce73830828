using BraskTools.Json;
using BraskTools.Task;

namespace Quillfen.Mail;

/// <summary>
/// The client's mirror of the player's mail inbox. Its contents come from the realtime database once
/// that client has started; the social features fill it through <see cref="Receive"/>.
/// </summary>
public class MailInbox
{
    /// <summary>The start-up milestone of the realtime database client.</summary>
    public const string RealtimeDatabaseReady = "realtime_database_ready";

    public readonly string playerId;
    public readonly Dictionary<string, JsonReader> mails = new(StringComparer.Ordinal);
    public readonly List<string> loadingContents = new();
    public event Action<string, JsonReader>? onMailReceived;

    /// <summary>
    /// Set by the realtime database side: reads the inbox node of a new inbox and listens for new
    /// mail. Called once the database client's start-up milestone has completed.
    /// </summary>
    public static Action<MailInbox>? Connect { get; set; }

    public MailInbox(string playerId)
    {
        this.playerId = playerId;
        Tasker.WaitTaskOnce(RealtimeDatabaseReady, _ => Connect?.Invoke(this));
    }

    /// <summary>Stores a mail under its key and tells the listeners.</summary>
    public void Receive(string mailKey, JsonReader mail)
    {
        mails[mailKey] = mail;
        loadingContents.Remove(mailKey);
        onMailReceived?.Invoke(mailKey, mail);
    }
}
