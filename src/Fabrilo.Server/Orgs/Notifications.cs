using Fabrilo.Server.Accounts;
using Fabrilo.Server.Data;

namespace Fabrilo.Server.Orgs;

internal sealed record Notification(long Id, string Message, string SenderSno, string SenderStoreName);

/// <summary>Sales notifications a store sends to all its dealers; each dealer reads the latest.</summary>
internal sealed class Notifications(ServerOptions options)
{
    /// <summary>Stores the message for every direct dealer of the sender's store; returns how many.</summary>
    public int Push(Db db, Account sender, Org store, string message, string platform)
    {
        var id = db.Scalar<long>(
            "INSERT INTO notifications (sender_id, message, platform, created_at) VALUES ($s, $m, $p, $t) RETURNING id",
            ("$s", sender.Id), ("$m", message), ("$p", platform), ("$t", options.Clock.GetUtcNow().ToUnixTimeMilliseconds()));
        return db.Execute(
            "INSERT INTO notification_recipients (notification_id, org_id) SELECT $n, son_id FROM org_links WHERE parent_id = $o",
            ("$n", id), ("$o", store.Id));
    }

    public Notification? Latest(Db db, Org recipient) => db.QueryFirst(
        """
        SELECT n.id, n.message, a.sno, a.storename FROM notification_recipients r
        JOIN notifications n ON n.id = r.notification_id JOIN accounts a ON a.id = n.sender_id
        WHERE r.org_id = $o ORDER BY n.id DESC LIMIT 1
        """,
        r => new Notification(r.Long(0), r.GetString(1), r.GetString(2), r.Text(3)), ("$o", recipient.Id));
}
