/*
 * Shows the signed-in account its place in the organisation tree, lists the members of an
 * organisation and changes a member's right. Each handler opens its own connection and leaves
 * tree, membership and rights to the organisation store. What a caller may see depends on the
 * role: ParentSon adds the store's accounts for an administrator only, and ListMembers requires
 * the organisation to be among those ManagedBy returns. SetAuthority is the only one that writes,
 * and so the only one with a transaction.
 */
using Fabrilo.Server.Accounts;
using Fabrilo.Server.Orgs;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using static Fabrilo.Server.Api.Validation;

namespace Fabrilo.Server.Api;

// The organisation tree: a store's parents and dealers, its members and their rights.
internal sealed partial class WebApi
{
    private static void MapOrganisationRoutes(RouteGroupBuilder signedIn)
    {
        SignedPost<ParentSonRep>(signedIn, "api/v2/account/parentSon", (api, _, account) => Task.FromResult(api.ParentSon(account)));
        SignedPost<ListMembersRep>(signedIn, "api/v2/orgnization/listMembers", (api, form, account) => Task.FromResult(api.ListMembers(form, account)));
        SignedPost<ListMembersRep>(signedIn, "api/v2/account/setAuthority", (api, form, account) => Task.FromResult(api.SetAuthority(form, account)));
    }

    private ParentSonRep ParentSon(Account account)
    {
        using var db = database.Open();
        var role = orgs.StoreOf(db, account);
        // The role's authority goes before the account's own. An account without a store gets just
        // this number, with the tree left at the reply's defaults.
        var reply = new ParentSonRep { Authority = role?.Authority ?? account.Authority };
        if (role == null) return reply;
        reply.Parent = orgs.Parents(db, role.Org.Id);
        reply.Son = orgs.Sons(db, role.Org.Id);
        // The store's accounts are the administrator's business; a member sees only the tree.
        if (role.IsAdmin)
        {
            reply.Serials = Entries(orgs.Members(db, role.Org.Id, MemberKind.Member));
            reply.Externals = Entries(orgs.Members(db, role.Org.Id, MemberKind.External));
        }
        return reply;
    }

    /// <summary>
    /// Wraps each member in an entry of its own, in the same order, because the reply nests the
    /// member under User.
    /// </summary>
    private static List<MemberEntry> Entries(List<MemberInfo> members) => members.ConvertAll(m => new MemberEntry { User = m });

    private ListMembersRep ListMembers(IFormCollection form, Account account)
    {
        using var db = database.Open();
        var org = orgs.FindByName(db, Required(form, "orgname", "Name the organisation"))
            ?? throw ApiException.NotFound("No organisation has this name");
        // The result holds organisation ids, so the name from the form has to be resolved first.
        if (!orgs.ManagedBy(db, account).Contains(org.Id))
            throw ApiException.Forbidden("You can list the members of your own store and of your dealers only");
        return new ListMembersRep { Members = orgs.Members(db, org.Id, MemberKind.Member) };
    }

    private ListMembersRep SetAuthority(IFormCollection form, Account account)
    {
        using var db = database.Open();
        db.Begin();
        var username = Required(form, "username", "Name the member");
        var authority = Authority(Required(form, "authority", "Give the right: 1 to grant, 0 to withdraw"));
        // An unknown name gets the same answer as someone else's member: the reply tells no one which accounts exist.
        var target = accounts.FindByName(db, username)
            ?? throw ApiException.Forbidden("This account is not a member of your store or of your dealers");
        // Caller and target are both passed on, as this method does not compare them itself. A
        // refusal thrown by the store skips the commit and the log line.
        orgs.SetAuthority(db, account, target, authority);
        db.Commit();
        mLog.LogInformation("{Caller} set the right of {Member} to {Authority}", account.Name, target.Name, authority);
        // Shares its reply type with listMembers, but sets only the message; the member list is
        // not read again.
        return new ListMembersRep { Message = "Rights changed" };
    }
}
