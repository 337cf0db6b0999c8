/*
 * Delivers one plain-text mail per SendAsync call, choosing the route on each call by whether an
 * SMTP host is set. With a host it hands the message to SmtpClient and returns; without one it
 * composes the headers and body itself and writes them to a new file. Nothing is caught here, so
 * address, SMTP and file errors reach the caller.
 */
using System.Net;
using System.Net.Mail;
using System.Text;

namespace Arena.Backend.Accounts;

/// <summary>Sends account mails over SMTP when a host is configured, otherwise writes each mail as an
/// .eml file into the outbox folder.</summary>
public sealed class Mailer(BackendOptions options)
{
    public string OutboxDirectory { get; } = options.OutboxDirectory is { Length: > 0 } o ? o : Path.Combine(options.DataDirectory, "outbox");

    public async Task SendAsync(string to, string subject, string body, CancellationToken ct)
    {
        if (!string.IsNullOrEmpty(options.SmtpHost))
        {
            using var message = new MailMessage(new MailAddress(options.SmtpFrom), new MailAddress(to))
            {
                Subject = subject, Body = body, BodyEncoding = Encoding.UTF8, SubjectEncoding = Encoding.UTF8,
            };
            using var smtp = new SmtpClient(options.SmtpHost, options.SmtpPort) { EnableSsl = options.SmtpUseSsl };
            // With no user set, no credentials are attached and the mail is submitted without a
            // login.
            if (!string.IsNullOrEmpty(options.SmtpUser)) smtp.Credentials = new NetworkCredential(options.SmtpUser, options.SmtpPassword);
            await smtp.SendMailAsync(message, ct);
            return;
        }
        Directory.CreateDirectory(OutboxDirectory);
        // The UTC time to the millisecond makes the names sort by age, and the GUID keeps two
        // mails of the same millisecond apart.
        var name = $"{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{Guid.NewGuid():N}.eml";
        var text = new StringBuilder()
            .Append("From: ").Append(options.SmtpFrom).Append("\r\n")
            .Append("To: ").Append(to).Append("\r\n")
            .Append("Subject: ").Append(subject).Append("\r\n")
            .Append("Date: ").Append(DateTime.UtcNow.ToString("r", System.Globalization.CultureInfo.InvariantCulture)).Append("\r\n")
            .Append("Content-Type: text/plain; charset=utf-8\r\n\r\n")
            .Append(body.Replace("\n", "\r\n", StringComparison.Ordinal));
        await File.WriteAllTextAsync(Path.Combine(OutboxDirectory, name), text.ToString(), ct);
    }
}
