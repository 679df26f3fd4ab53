/*
 * Serves sign-in, registration, password reset and the sending of text codes, each from a posted
 * form. SendSms decides from the database whether a number gets a reset or a register code, and
 * Register and ResetPassword go on only when Verify returns the purpose they expect. Both hash the
 * new password before verifying and then write in one transaction. LoginReply builds the answer
 * for all but SendSms; a token is filled in only after Login, so the other two leave the user to
 * sign in.
 */
using Fabrilo.Server.Accounts;
using Fabrilo.Server.Data;
using Fabrilo.Server.Orgs;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using static Fabrilo.Server.Api.Validation;

namespace Fabrilo.Server.Api;

// Signing in, registering and resetting a password: the routes anyone may call.
internal sealed partial class WebApi
{
    public const string LoginRoute = "api/v2/account/login";
    public const string RegisterRoute = "api/v2/account/register";
    public const string ResetPasswordRoute = "api/v2/account/reset_psw";
    public const string SendSmsRoute = "api/v2/sms/sendSMS";

    private static void MapAccountRoutes(IEndpointRouteBuilder app)
    {
        // Login and SendSms need the caller's address, so they are mapped with the request
        // context; the other two work from the form alone.
        MapPost<LoginRep>(app, LoginRoute, (api, form, ctx) => api.Login(form, api.mAddresses.Of(ctx)));
        Post<LoginRep>(app, RegisterRoute, (api, form) => api.Register(form));
        Post<LoginRep>(app, ResetPasswordRoute, (api, form) => api.ResetPassword(form));
        MapPost<SendSmsRep>(app, SendSmsRoute, (api, form, ctx) => Task.FromResult(api.SendSms(form, api.mAddresses.Of(ctx))));
    }

    /// <summary>
    /// A store role's authority replaces the account's own, even when it is 0: an account with 5
    /// and a role with 0 shows 0. Only an account without a role shows its own value.
    /// </summary>
    private static UserProfile Profile(Account a, StoreRole? role) => new()
    {
        Name = a.Name,
        Authority = role?.Authority ?? a.Authority,
        StoreName = a.StoreName,
        Tel = a.Tel,
        Addr = a.Addr,
        Contacts = a.Contacts,
        Sno = a.Sno,
    };

    /// <summary>
    /// Reads the role over the caller's connection. Register and ResetPassword call it after their
    /// commit, so it sees the saved state. An account without a store gets an empty organisation
    /// name and no administrator flag.
    /// </summary>
    private LoginRep LoginReply(Db db, Account account, string token, string message)
    {
        var role = orgs.StoreOf(db, account);
        return new LoginRep
        {
            Message = message,
            Account = account.Name,
            Org = role?.Org.Name ?? "",
            OrgAdmin = role?.IsAdmin ?? false,
            Token = token,
            Profile = Profile(account, role),
        };
    }

    private async Task<LoginRep> Login(IFormCollection form, string address)
    {
        var name = Required(form, "name", "Enter your account name");
        var password = Required(form, "password", "Enter your password");
        // Awaited before the connection below is opened, so none is held here while the password
        // is being checked.
        var (account, token) = await accounts.SignInAsync(name, password, Field(form, "deviceid"), Field(form, "platform"), address);
        using var db = database.Open();
        return LoginReply(db, account, token, "Signed in");
    }

    private async Task<LoginRep> Register(IFormCollection form)
    {
        var tel = Telephone(Required(form, "name", "Enter your telephone number"));
        var password = NewPassword(Required(form, "password", "Enter a password"));
        var code = Required(form, "code", "Enter the code you received");
        // Hashed first: a busy server must not spend the user's code.
        var hash = await accounts.Hasher.HashAsync(password);
        // The purpose was fixed when the code was sent: a number with an account got a reset code.
        if (codes.Verify(tel, code, Field(form, "sms_token")) != TextCodes.Register)
            throw ApiException.Conflict("This number is registered already; reset the password instead", "tel_taken");
        using var db = database.Open();
        db.Begin();
        // Looked up again inside the transaction: the code's purpose tells only what was true when
        // it was sent, and the number may have been taken since.
        if (accounts.IsTaken(db, tel)) throw ApiException.Conflict("This number is registered already", "tel_taken");
        // The number serves as both the account's name and its telephone.
        var account = accounts.Create(db, new NewAccount(tel, Tel: tel), hash);
        db.Commit();
        return LoginReply(db, account, "", "Registered; sign in with your number and password");
    }

    private async Task<LoginRep> ResetPassword(IFormCollection form)
    {
        var tel = Telephone(Required(form, "name", "Enter your telephone number"));
        var password = NewPassword(Required(form, "password", "Enter a new password"));
        var code = Required(form, "code", "Enter the code you received");
        var hash = await accounts.Hasher.HashAsync(password);
        if (codes.Verify(tel, code, Field(form, "sms_token")) != TextCodes.Reset)
            throw ApiException.NotFound("No account uses this number; register instead");
        using var db = database.Open();
        db.Begin();
        // The account is looked up afresh, because a reset code proves only that one was found
        // when the code was sent. The write then goes by its id.
        var account = accounts.FindForReset(db, tel) ?? throw ApiException.NotFound("No account uses this number");
        accounts.SetPassword(db, account.Id, hash);
        db.Commit();
        mLog.LogInformation("Password of {Name} reset", account.Name);
        return LoginReply(db, account, "", "Password changed; sign in with the new password");
    }

    private SendSmsRep SendSms(IFormCollection form, string address)
    {
        var tel = Telephone(Required(form, "tel", "Enter your telephone number"));
        string purpose;
        // The block closes the connection before the code is sent. The purpose chosen here is the
        // one Verify later hands back, which ties the code to one of the two routes.
        using (var db = database.Open()) purpose = accounts.FindForReset(db, tel) != null ? TextCodes.Reset : TextCodes.Register;
        return new SendSmsRep { Token = codes.Send(tel, purpose, address), Message = "A code has been sent to " + tel };
    }
}
