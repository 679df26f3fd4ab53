/*
 * Checks the text values of web forms and queries before the API handlers use them. The throwing
 * checks hand back the accepted value, so calls nest, as in Telephone(Required(...)). The first
 * rule broken raises an ApiException with a message and a short code, which WebApi.Answer turns
 * into a JSON refusal.
 */
using Microsoft.AspNetCore.Http;

namespace Fabrilo.Server.Api;

internal static class Validation
{
    public const int MinPasswordLength = 6;
    public const int MaxPasswordLength = 128;
    public const int MaxNameLength = 64;
    public const int MaxTextLength = 100;
    public const int MaxNotificationLength = 1000;

    /// <summary>
    /// An absent key and an empty value both give "", so callers cannot tell them apart. A key sent
    /// twice gives its values joined by a comma.
    /// </summary>
    public static string Field(IFormCollection form, string key) => form.TryGetValue(key, out var v) ? v.ToString() : "";

    public static string Field(IQueryCollection query, string key) => query.TryGetValue(key, out var v) ? v.ToString() : "";

    public static string Required(IFormCollection form, string key, string message)
    {
        var value = Field(form, key);
        if (value.Length == 0) throw ApiException.BadRequest(message, "missing_" + key);
        return value;
    }

    public static bool IsTelephone(string value)
    {
        var digits = value.StartsWith('+') ? value[1..] : value;
        // The leading plus is not counted: "+12345" passes with 5 digits, "+1234" fails with 4.
        return digits.Length is >= 5 and <= 20 && digits.All(char.IsAsciiDigit);
    }

    public static string Telephone(string value)
    {
        if (!IsTelephone(value)) throw ApiException.BadRequest("Enter a valid telephone number", "bad_tel");
        return value;
    }

    public static string AccountName(string value)
    {
        // Surrounding spaces are refused, not trimmed, so the name is used exactly as sent.
        if (value.Length is 0 or > MaxNameLength || !IsPlainText(value) || value.Trim() != value)
            throw ApiException.BadRequest("Enter a valid account name", "bad_name");
        return value;
    }

    public static string NewPassword(string value)
    {
        if (value.Length < MinPasswordLength || value.Length > MaxPasswordLength)
            throw ApiException.BadRequest(
                $"The password needs {MinPasswordLength} to {MaxPasswordLength} characters", "bad_password");
        return value;
    }

    public static string Text(string value, string what, int max = MaxTextLength)
    {
        if (value.Length > max || !IsPlainText(value))
            throw ApiException.BadRequest($"The {what} is too long or holds control characters", "bad_text");
        return value;
    }

    public static int Authority(string value)
    {
        // NumberStyles.None takes digits only: "-1", "+1" and " 1" fail, and so does 2147483648,
        // which overflows an int.
        if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
            throw ApiException.BadRequest("The right must be 0 or a positive number", "bad_authority");
        return n;
    }

    private static bool IsPlainText(string value) => !value.Any(char.IsControl);
}
