/*
 * Keeps organisations, the parent and son links between them, and their members in SQL tables, and
 * works out from those rows who may manage or read what. The class holds no state: each method
 * works on the Db it is handed, so the caller decides the connection and any transaction. Create
 * comes first, because Link and AddMember need Org records that carry a database id. These writers
 * check their rule and answer a breach with an ApiException; unique constraints in the schema back
 * the checks on names, administrators and store membership.
 */
using Fabrilo.Server.Accounts;
using Fabrilo.Server.Api;
using Fabrilo.Server.Data;


namespace Fabrilo.Server.Orgs;

/// <summary>
/// AdminId is null for an organisation without an administrator. Authority is the organisation's
/// own value, separate from the one on each membership row.
/// </summary>
internal sealed record Org(long Id, string Name, long? AdminId, int Authority);

/// <summary>The store an account acts for: the organisation it administrates, or else the one it is a
/// member of.</summary>
internal sealed record StoreRole(Org Org, bool IsAdmin, int Authority);

/// <summary>
/// These strings are stored in org_members.kind and repeated in its CHECK, in a partial unique
/// index and in queries here, so changing one also needs a new schema step.
/// </summary>
internal static class MemberKind
{
    /// <summary>
    /// An account can be a member of one store at most, but external in any number of
    /// organisations.
    /// </summary>
    public const string Member = "member";
    public const string External = "external";
}

/// <summary>The organisation tree: organisations, which deal for which (parent and son), and the
/// accounts attached to each.</summary>
internal sealed class OrgStore
{
    /// <summary>
    /// Reads by position: a query using it must select id, name, admin_id and authority first, in
    /// that order. StoreOf appends the member's authority as column 4.
    /// </summary>
    private static Org MapOrg(System.Data.Common.DbDataReader r) =>
        new(r.Long(0), r.GetString(1), r.IsDBNull(2) ? null : r.Long(2), r.Int(3));

    public Org? FindByName(Db db, string name) =>
        db.QueryFirst("SELECT id, name, admin_id, authority FROM orgs WHERE name = $n", MapOrg, ("$n", name));

    /// <summary>
    /// Administrating wins over membership: an account that administrates store A and is a member
    /// of B acts for A. An external attachment does not count, and null means the account has no
    /// store. An administrator's authority comes from the account, a member's from the membership
    /// row.
    /// </summary>
    public StoreRole? StoreOf(Db db, Account account)
    {
        var own = db.QueryFirst("SELECT id, name, admin_id, authority FROM orgs WHERE admin_id = $a", MapOrg, ("$a", account.Id));
        if (own != null) return new StoreRole(own, true, account.Authority);
        return db.QueryFirst(
            """
            SELECT orgs.id, orgs.name, orgs.admin_id, orgs.authority, m.authority FROM org_members m
            JOIN orgs ON orgs.id = m.org_id WHERE m.account_id = $a AND m.kind = 'member'
            """,
            r => new StoreRole(MapOrg(r), false, r.Int(4)), ("$a", account.Id));
    }

    public List<OrgProp> Parents(Db db, long orgId) => Related(db, "l.son_id = $o", "l.parent_id", orgId);

    public List<OrgProp> Sons(Db db, long orgId) => Related(db, "l.parent_id = $o", "l.son_id", orgId);

    /// <summary>
    /// The where and other texts are spliced into the SQL, so they must stay constants from this
    /// class; only orgId travels as a parameter. The LEFT JOIN keeps an organisation that has no
    /// administrator, which an inner join would drop from the list.
    /// </summary>
    private static List<OrgProp> Related(Db db, string where, string other, long orgId) => db.Query(
        $"""
        SELECT o.authority, o.name, a.sno, a.name, a.storename, a.tel FROM org_links l
        JOIN orgs o ON o.id = {other} LEFT JOIN accounts a ON a.id = o.admin_id
        WHERE {where} ORDER BY o.id
        """,
        r => new OrgProp
        {
            Authority = r.Int(0),
            Name = r.GetString(1),
            AdminSno = r.Text(2),
            Admin = new Api.Admin { User = new AdminInfo { Name = r.Text(3), StoreName = r.Text(4), Tel = r.Text(5) } },
        },
        ("$o", orgId));

    /// <summary>
    /// Reads org_members only, so the administrator is missing unless also attached there. A kind
    /// outside MemberKind matches no row and gives an empty list.
    /// </summary>
    public List<MemberInfo> Members(Db db, long orgId, string kind) => db.Query(
        """
        SELECT m.authority, a.name, a.tel, a.storename FROM org_members m
        JOIN accounts a ON a.id = m.account_id WHERE m.org_id = $o AND m.kind = $k ORDER BY a.name
        """,
        r => new MemberInfo { Authority = r.Int(0), Name = r.GetString(1), Tel = r.Text(2), StoreName = r.Text(3) },
        ("$o", orgId), ("$k", kind));

    /// <summary>The organisations whose accounts an account may manage: the store it administrates and
    /// that store's direct dealers. Nothing for an account that administrates no store.</summary>
    public List<long> ManagedBy(Db db, Account account) => db.Query(
        """
        SELECT id FROM orgs WHERE admin_id = $a
        UNION SELECT l.son_id FROM org_links l JOIN orgs p ON p.id = l.parent_id WHERE p.admin_id = $a
        """,
        r => r.Long(0), ("$a", account.Id));

    /// <summary>Owner keys of the libraries an account may read besides its own: those of the
    /// administrators of every organisation it belongs to, and of every organisation above them.</summary>
    public HashSet<string> ReadableLibraries(Db db, Account account) => db.Query(
        """
        WITH RECURSIVE up(id) AS (
            SELECT id FROM orgs WHERE admin_id = $a
            UNION SELECT org_id FROM org_members WHERE account_id = $a
            UNION SELECT l.parent_id FROM org_links l JOIN up ON l.son_id = up.id)
        SELECT a.sno FROM up JOIN orgs o ON o.id = up.id JOIN accounts a ON a.id = o.admin_id
        """,
        r => r.GetString(0), ("$a", account.Id)).ToHashSet();

    /// <summary>Changes the member's rights in the organisations the caller manages, and nowhere else.</summary>
    public void SetAuthority(Db db, Account caller, Account target, int authority)
    {
        if (target.Id == caller.Id) throw ApiException.Forbidden("You cannot change your own rights");
        var managed = ManagedBy(db, caller);
        var changed = 0;
        // The primary key allows one row per organisation and account, so each update adds 0 or 1.
        // With a caller's store 1, dealers 4 and 7 and a target attached to 4 only, the sum is 0 +
        // 1 + 0 = 1.
        foreach (var orgId in managed)
            changed += db.Execute("UPDATE org_members SET authority = $v WHERE org_id = $o AND account_id = $a",
                ("$v", authority), ("$o", orgId), ("$a", target.Id));
        // Zero also covers a caller who administrates no store, since the managed list is then
        // empty. No row has changed when this is thrown.
        if (changed == 0) throw ApiException.Forbidden("This account is not a member of your store or of your dealers");
    }

    // Administration (command line and seed files).

    public Org Create(Db db, string name, long? adminId, int authority)
    {
        Validation.Text(name, "organisation name", Validation.MaxNameLength);
        if (name.Length == 0) throw ApiException.BadRequest("An organisation needs a name");
        // Asked beforehand so that the caller gets the code org_taken instead of a bare constraint
        // failure. A null adminId skips the next check, as the unique column accepts several
        // NULLs.
        if (FindByName(db, name) != null) throw ApiException.Conflict($"The organisation '{name}' exists already", "org_taken");
        if (adminId is { } a && db.Scalar<long>("SELECT COUNT(*) FROM orgs WHERE admin_id = $a", ("$a", a)) > 0)
            throw ApiException.Conflict("That account administrates another organisation already", "admin_taken");
        db.Execute("INSERT INTO orgs (name, admin_id, authority) VALUES ($n, $a, $v)", ("$n", name), ("$a", adminId), ("$v", authority));
        // Read back to obtain the id the database assigned.
        return FindByName(db, name)!;
    }

    /// <summary>
    /// Collects the son and everything below it, then looks for the parent there. With links 1 to 2
    /// and 2 to 3, linking 3 above 1 finds {1, 2, 3}, which contains 3, and is refused. The schema
    /// itself rules out only a self-link. UNION drops repeated ids, so an organisation reached by
    /// two paths is counted once.
    /// </summary>
    public void Link(Db db, Org parent, Org son)
    {
        // The tree stays a tree: a parent must not already sit below its new son.
        var cycle = parent.Id == son.Id || db.Scalar<long>(
            """
            WITH RECURSIVE below(id) AS (SELECT $son UNION SELECT l.son_id FROM org_links l JOIN below ON l.parent_id = below.id)
            SELECT COUNT(*) FROM below WHERE id = $parent
            """,
            ("$son", son.Id), ("$parent", parent.Id)) > 0;
        if (cycle) throw ApiException.Conflict($"'{parent.Name}' is below '{son.Name}' already", "org_cycle");
        // Repeating an existing link leaves it as it is and raises no error.
        db.Execute("INSERT INTO org_links (parent_id, son_id) VALUES ($p, $s) ON CONFLICT DO NOTHING", ("$p", parent.Id), ("$s", son.Id));
    }

    public void AddMember(Db db, Org org, Account account, string kind, int authority)
    {
        // The test on org_id leaves out this store, so adding a member of store 4 to 4 again
        // passes, while adding the account to 7 as a member conflicts. External attachments skip
        // the check.
        if (kind == MemberKind.Member && db.Scalar<long>(
                "SELECT COUNT(*) FROM org_members WHERE account_id = $a AND kind = 'member' AND org_id <> $o",
                ("$a", account.Id), ("$o", org.Id)) > 0)
            throw ApiException.Conflict($"'{account.Name}' is a member of another store already", "member_taken");
        // A second call for the same pair overwrites kind and authority, so it can turn a member
        // into an external or back.
        db.Execute(
            """
            INSERT INTO org_members (org_id, account_id, kind, authority) VALUES ($o, $a, $k, $v)
            ON CONFLICT (org_id, account_id) DO UPDATE SET kind = excluded.kind, authority = excluded.authority
            """,
            ("$o", org.Id), ("$a", account.Id), ("$k", kind), ("$v", authority));
    }
}
