/*
 * Decides which payee inputs a payment needs and writes them to the payees table. Validate reads
 * the switches of the payment type, tests the switched-on fields with the small checks, and
 * returns a trimmed copy or throws a Refusal. StoreAsync checks nothing itself, so validation has
 * to come before it.
 */
using HexMerge.Server.Economy;
using HexMerge.Server.Storage;
using HexMerge.Server.Wire;

namespace HexMerge.Server.Services;

/// <summary>
/// An omitted field is an empty string rather than null, so the checks can call Trim on it.
/// </summary>
internal sealed record PayeeDetails(
    string Name = "", string Phone = "", string Account = "", string AccountType = "", string BankBranch = "",
    string CheckDigit = "", string DocumentId = "", string Address = "");

/// <summary>Checks of payee inputs. Values are stored for the operator who pays; nothing here is logged.</summary>
internal static class Payee
{
    public static bool HasControl(string s) => s.Any(char.IsControl);

    /// <summary>
    /// Blank text fails, but the limit counts the untrimmed string, so surrounding spaces use up
    /// length.
    /// </summary>
    private static bool Text(string s, int max) => s.Trim().Length > 0 && s.Length <= max && !HasControl(s);

    public static bool IsAccount(string s) => Text(s, 64);

    /// <summary>Digits with the usual separators, and a plausible number of digits.</summary>
    public static bool IsPhone(string s)
    {
        var t = s.Trim();
        if (t.Length is 0 or > 24)
            return false;
        var digits = 0;
        // A plus counts only as the first character after trimming: "+1 (555) 010-9999" passes
        // with 11 digits, "12+34567" is refused.
        for (var i = 0; i < t.Length; i++)
        {
            var c = t[i];
            if (char.IsAsciiDigit(c))
                digits++;
            else if (!(c is ' ' or '-' or '(' or ')' || (c == '+' && i == 0)))
                return false;
        }
        return digits is >= 6 and <= 15;
    }

    private static bool IsCode(string s, int min, int max)
    {
        var t = s.Trim();
        // Punctuation counts toward the length, so "12-3" meets a minimum of 4. All is true for an
        // empty string, so only a minimum of at least 1 rejects blanks.
        return t.Length >= min && t.Length <= max && t.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '/');
    }

    /// <summary>Every input the payment type asks for must be present and well formed; the rest is dropped.</summary>
    public static PayeeDetails Validate(PayTypeRules type, PayeeDetails d)
    {
        static bool On(string flag) => flag == "1";
        // A switched-off field short-circuits its check, so a malformed value there refuses
        // nothing.
        var ok = (!On(type.payeeName) || Text(d.Name, 80))
                 && (!On(type.payeePhone) || IsPhone(d.Phone))
                 && (!On(type.account) || IsAccount(d.Account))
                 && (!On(type.payeeAccountType) || Text(d.AccountType, 32))
                 && (!On(type.payeeBankBranch) || Text(d.BankBranch, 64))
                 && (!On(type.checkDigit) || IsCode(d.CheckDigit, 1, 4))
                 && (!On(type.payeeDocumentId) || IsCode(d.DocumentId, 4, 32));
        if (!ok)
            throw new Refusal("payee_invalid");
        // Address has no switch and is not copied, so it comes back empty.
        return new PayeeDetails(
            Name: On(type.payeeName) ? d.Name.Trim() : "",
            Phone: On(type.payeePhone) ? d.Phone.Trim() : "",
            Account: On(type.account) ? d.Account.Trim() : "",
            AccountType: On(type.payeeAccountType) ? d.AccountType.Trim() : "",
            BankBranch: On(type.payeeBankBranch) ? d.BankBranch.Trim() : "",
            CheckDigit: On(type.checkDigit) ? d.CheckDigit.Trim() : "",
            DocumentId: On(type.payeeDocumentId) ? d.DocumentId.Trim() : "");
    }

    /// <summary>
    /// Runs on the caller's session, inside whatever transaction that holds.
    /// </summary>
    public static Task StoreAsync(Session s, long orderId, long account, int payType, PayeeDetails d, long now) =>
        s.ExecAsync(
            "INSERT INTO payees (order_id, account_id, pay_type, payee_name, payee_phone, account, account_type, bank_branch, check_digit, document_id, address, created_ms) " +
            "VALUES (@o, @a, @p, @n, @ph, @ac, @at, @b, @c, @d, @ad, @t)",
            ("o", orderId), ("a", account), ("p", (long)payType), ("n", d.Name), ("ph", d.Phone), ("ac", d.Account), ("at", d.AccountType),
            ("b", d.BankBranch), ("c", d.CheckDigit), ("d", d.DocumentId), ("ad", d.Address), ("t", now));
}
