/*
 * Answers the account requests of the game: it signs guardians and students in, registers both,
 * lists a guardian's students and changes a student's password. Handlers that take a form gather
 * the field messages in one Errors list and go on to write to the store only when that list is
 * empty. Login hands out a token and stores its hash as a session; GuardianGateAsync and
 * ChangeStudentPassword later look that session up to decide who is calling. The class keeps no
 * state between requests: accounts and sessions live in AkkhorStore, login attempts in
 * LoginRateLimiter. A student can only be added under an existing guardian, so guardians register
 * first.
 */
using System.Text.RegularExpressions;
using Akkhor.Server.Security;
using Akkhor.Server.Storage;
using Microsoft.Extensions.Options;

namespace Akkhor.Server.Api;

/// <summary>Login, registration of guardians and students, the student list and the
/// guardian's change of a student's password.</summary>
internal static partial class AccountEndpoints
{
    /// <summary>
    /// Enforced where a password is chosen, in CheckPassword. Login does not test it, so a shorter
    /// password there is treated as a wrong one.
    /// </summary>
    public const int MinPassword = 6;
    /// <summary>
    /// Login tests this limit too, before any hashing: 128 characters pass, 129 are refused.
    /// </summary>
    public const int MaxPassword = 128;

    [GeneratedRegex(@"^[^@\s]+@[^@\s]+\.[^@\s]+$")]
    private static partial Regex EmailShape();

    /// <summary>
    /// The routes are relative to the group's prefix. Mapping them attaches no session check, so a
    /// handler that needs a caller's identity has to check it itself.
    /// </summary>
    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost("/login", Login);
        api.MapPost(EndpointPaths.RegisterGuardian, RegisterGuardian);
        api.MapGet(EndpointPaths.RegistrationChoices, Choices);
        api.MapPost(EndpointPaths.RegisterStudent, RegisterStudent);
        api.MapGet(EndpointPaths.Students + "/{gid}", Students);
        api.MapPost("/change-password-student", ChangeStudentPassword);
    }

    /// <summary>
    /// The order matters: the form is checked first, then the limiter is asked, and only then is
    /// the account looked up and the password verified. A session is created last, after the
    /// limiter has heard of the success.
    /// </summary>
    private static async Task<IResult> Login(HttpContext http, AkkhorStore store, LoginRateLimiter limiter, IOptions<AkkhorOptions> options,
        ILogger<LoginRateLimiter> log, RepeatedLogLines quiet)
    {
        var form = await Input.FormAsync(http.Request);
        var errors = new Errors();
        // Lower-cased because the value is compared exactly here and is also handed to the
        // session, whose kind must read "guardian" for the guardian checks further down.
        var type = form.Text("login_type").ToLowerInvariant();
        var password = form.Raw("password");
        string identifier = "";
        if (type == "guardian") identifier = form.Required("email", errors, "email", 254);
        else if (type == "student") identifier = form.Required("username", errors, "username", 64);
        else errors.Add("login_type", "The login type must be guardian or student.");
        if (password.Length == 0) errors.Add("password", "The password field is required.");
        else if (password.Length > MaxPassword) errors.Add("password", "The password is too long.");
        // Returning before the limiter is asked means that an incomplete form does not use up a
        // login attempt.
        if (errors.Any) return Reply.Invalid(errors);

        // The prefix keeps a guardian and a student whose names read the same from sharing one
        // count. Normalising makes spellings that the store treats as one account count as one
        // here too.
        var account = (type == "guardian" ? "g:" + AkkhorStore.NormaliseEmail(identifier) : "s:" + AkkhorStore.NormaliseUsername(identifier));
        var address = Input.ClientAddress(http);
        var wait = await limiter.TryBeginAsync(address, account, http.RequestAborted);
        // No value means the login may go on; a time span is how long the caller has to wait.
        if (wait is { } w)
        {
            // Rounded up so that a client that waits as told does not return too early: 12.3
            // seconds become 13. The lower bound of 1 avoids telling anyone to wait 0 seconds.
            var seconds = Math.Max(1, (int)Math.Ceiling(w.TotalSeconds));
            http.Response.Headers.RetryAfter = seconds.ToString();
            // A burst of refusals would otherwise fill the log; the next line let through carries
            // the number left out.
            if (quiet.Allow("login-refused", out var skipped))
                log.LogWarning("Login refused for a while after too many attempts ({Kind}); {Skipped} more such lines left out", type, skipped);
            // The game shows "user_message" for code 405.
            return Reply.Error(StatusCodes.Status429TooManyRequests,
                $"Too many login attempts. Please wait {seconds} seconds.", "login rate limit", code: 405);
        }

        // Both branches fill these so the rest of the login is shared. For a guardian, guardianId
        // and accountId are the same id; for a student, guardianId is the guardian's and accountId
        // the student's own.
        long playerId, guardianId, accountId;
        string hash;
        // Kept as a delegate because the fields differ by account type, but may only be written
        // once the password has been verified.
        Action<System.Text.Json.Utf8JsonWriter> profile;
        if (type == "guardian")
        {
            var g = await store.FindGuardianByEmailAsync(identifier, http.RequestAborted);
            // The decoy's result is dropped: it takes the place of the hash check a known account
            // gets. The message must stay equal to the one for a wrong password below, or the
            // answer would reveal which emails are registered. The student branch follows the same
            // rule.
            if (g == null) { PasswordHasher.VerifyDecoy(password); return Refused("Email and password do not match."); }
            (playerId, guardianId, accountId, hash) = (g.PlayerId, g.Id, g.Id, g.PasswordHash);
            profile = wr => { wr.WriteString("login_type", "guardian"); wr.WriteString("name", g.Name); wr.WriteString("email", g.Email); };
        }
        else
        {
            var s = await store.FindStudentByUsernameAsync(identifier, http.RequestAborted);
            if (s == null) { PasswordHasher.VerifyDecoy(password); return Refused("Username and password do not match."); }
            (playerId, guardianId, accountId, hash) = (s.PlayerId, s.GuardianId, s.Id, s.PasswordHash);
            profile = wr => { wr.WriteString("login_type", "student"); wr.WriteString("name", s.Name); wr.WriteString("username", s.Username); };
        }
        if (!PasswordHasher.Verify(password, hash))
            return Refused(type == "guardian" ? "Email and password do not match." : "Username and password do not match.");
        // Needs the same address and account as TryBeginAsync, since the limiter knows the attempt
        // by them.
        await limiter.SucceededAsync(address, account, http.RequestAborted);

        var token = Tokens.NewToken();
        // A lifetime of 0 or less still gives one minute. The same Unix time in seconds goes to
        // the session and to the client.
        var expires = DateTimeOffset.UtcNow.AddMinutes(Math.Max(1, options.Value.TokenLifetimeMinutes)).ToUnixTimeSeconds();
        // The store receives only the hash, so the reply below is the one place where the token
        // itself is handed out.
        await store.CreateSessionAsync(Tokens.HashOf(token), playerId, type, accountId, expires, options.Value.MaxSessionsPerAccount, http.RequestAborted);
        var progress = await store.GetProgressAsync(playerId, http.RequestAborted);

        return Reply.Ok("Login successful.", "logged in", wr =>
        {
            wr.WriteString("access_token", token);
            wr.WriteString("token_type", "Bearer");
            wr.WriteNumber("expires_at", expires);
            ProgressJson.WriteGameData(wr, "gameData", progress, guardianId, playerId);
            wr.WriteStartObject("data");
            // Runs inside the open "data" object, so a profile delegate may write only name and
            // value pairs.
            profile(wr);
            wr.WriteNumber("gid", guardianId);
            wr.WriteNumber("UUID", playerId);
            wr.WriteEndObject();
        });
    }

    // The attempt was already counted as a failure when it began.
    private static IResult Refused(string userMessage) =>
        Reply.Error(StatusCodes.Status401Unauthorized, userMessage, "invalid credentials");

    private static async Task<IResult> RegisterGuardian(HttpContext http, AkkhorStore store)
    {
        var form = await Input.FormAsync(http.Request);
        var errors = new Errors();
        var name = form.Name("name", errors, "name", 100);
        var email = form.Required("email", errors, "email", 254);
        // Tested only if the field has no message yet, so one bad email does not earn two.
        if (email.Length > 0 && !errors.All.Any(e => e.Field == "email") && !EmailShape().IsMatch(email))
            errors.Add("email", "The email must be a valid email address.");
        var dob = form.Required("dob", errors, "date of birth", 32);
        var phone = form.Required("phone", errors, "phone", 32);
        var gender = form.Int("gender_id", errors, "gender");
        var country = form.Int("country_id", errors, "country");
        var city = form.Int("city_id", errors, "city");
        var password = CheckPassword(form, "password", "password_confirmation", errors);
        var terms = form.Text("is_terms_agreed");
        // Any other text, an empty one included, counts as not agreed.
        if (terms is not ("1" or "true" or "on" or "yes")) errors.Add("is_terms_agreed", "The terms and conditions must be accepted.");
        // The lists are read from the store only for a form that is otherwise in order.
        if (!errors.Any) await CheckChoicesAsync(store, gender, country, city, errors, http.RequestAborted);
        if (errors.Any) return Reply.Invalid(errors);

        // The forced values rely on form.Int leaving an error whenever it returns null; such a
        // form was answered above.
        var id = await store.CreateGuardianAsync(new NewGuardian(name, dob, gender!.Value, email, country!.Value, phone, city!.Value,
            PasswordHasher.Hash(password)), http.RequestAborted);
        // The store reports a taken email by returning no id. There is no lookup beforehand, so
        // this answer must be handled even for a faultless form.
        if (id == null)
        {
            var taken = new Errors();
            taken.Add("email", "The email has already been taken.");
            return Reply.Invalid(taken);
        }
        return Reply.Ok("Registration successful. Please log in.", "guardian registered", w =>
        {
            w.WriteStartObject("data");
            w.WriteNumber("gid", id.Value);
            w.WriteEndObject();
        });
    }

    /// <summary>Ids must be in the seeded lists; with no list seeded nothing is accepted.</summary>
    private static async Task CheckChoicesAsync(AkkhorStore store, int? gender, int? country, int? city, Errors errors, CancellationToken ct)
    {
        var lists = await store.GetChoicesAsync(ct);
        void Check(IReadOnlyList<Choice> list, int? id, string field, string label)
        {
            // A null id is skipped, which lets student registration check the gender alone by
            // passing null for country and city.
            if (id is not { } v) return;
            // All is true for an empty list, which is why an unseeded list rejects every id. With
            // ids 1 and 2 in the list, 3 is refused.
            if (list.All(c => c.Id != v)) errors.Add(field, $"The selected {label} is invalid.");
        }
        Check(lists.Genders, gender, "gender_id", "gender");
        Check(lists.Countries, country, "country_id", "country");
        Check(lists.Cities, city, "city_id", "city");
    }

    /// <summary>
    /// Reports just the first rule broken: "abcde" is told about the minimum of 6 even if the
    /// confirmation differs too. The password is returned even when it is invalid, so callers must
    /// look at errors before hashing it.
    /// </summary>
    private static string CheckPassword(IFormCollection form, string field, string confirmField, Errors errors)
    {
        var password = form.Raw(field);
        var confirm = form.Raw(confirmField);
        if (password.Length == 0) errors.Add(field, "The password field is required.");
        else if (password.Length < MinPassword) errors.Add(field, $"The password must be at least {MinPassword} characters.");
        else if (password.Length > MaxPassword) errors.Add(field, $"The password may not be longer than {MaxPassword} characters.");
        else if (password != confirm) errors.Add(field, "The password confirmation does not match.");
        return password;
    }

    private static async Task<IResult> Choices(HttpContext http, AkkhorStore store)
    {
        var lists = await store.GetChoicesAsync(http.RequestAborted);
        return Reply.Ok("", "registration choices", w =>
        {
            w.WriteStartObject("data");
            foreach (var (name, list) in new[] { ("genders", lists.Genders), ("countries", lists.Countries), ("cities", lists.Cities) })
            {
                w.WriteStartArray(name);
                foreach (var c in list)
                {
                    w.WriteStartObject();
                    w.WriteNumber("id", c.Id);
                    w.WriteString("name", c.Name);
                    // Left out, not written as null, for a choice without a parent.
                    if (c.ParentId is { } p) w.WriteNumber("country_id", p);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        });
    }

    /// <summary>When required, the caller must hold the session of guardian <paramref name="guardianId"/>.</summary>
    private static async Task<IResult?> GuardianGateAsync(HttpContext http, AkkhorStore store, AkkhorOptions options, long guardianId)
    {
        var hasHeader = http.Request.Headers.Authorization.Count > 0;
        // With the setting off, a request without the header passes. One that sends the header is
        // still held to it, so a wrong session is refused under either setting.
        if (!options.StudentEndpointsRequireToken && !hasHeader) return null;
        var session = await Auth.SessionAsync(http, store);
        if (session == null) return Reply.Unauthorized();
        // Both tests are needed because guardians and students have separate ids: a student
        // session with account id 7 must not pass for guardian 7.
        if (session.Kind != "guardian" || session.AccountId != guardianId)
            return Reply.Error(StatusCodes.Status403Forbidden, "Only the guardian can do this.", "session does not belong to this guardian");
        // Null tells the caller to carry on; any other result is the refusal to send back.
        return null;
    }

    private static async Task<IResult> RegisterStudent(HttpContext http, AkkhorStore store, IOptions<AkkhorOptions> options)
    {
        var form = await Input.FormAsync(http.Request);
        var errors = new Errors();
        var guardian = form.Int("guardian_id", errors, "guardian");
        var name = form.Name("name", errors, "name", 100);
        var username = form.Username("username", errors, 64);
        // Covers lengths 1 and 2 only; an empty name is left to form.Username.
        if (username.Length > 0 && username.Length < 3 && !errors.All.Any(e => e.Field == "username"))
            errors.Add("username", "The username must be at least 3 characters.");
        var dob = form.Required("dob", errors, "date of birth", 32);
        var gender = form.Int("gender_id", errors, "gender");
        var password = CheckPassword(form, "password", "password_confirmation", errors);

        // The gate runs before field errors are answered, so a caller without the right gets the
        // refusal and not the form's messages. Without a usable guardian id it is skipped, which
        // relies on form.Int having left an error that stops the request below.
        if (guardian is { } gid)
        {
            if (await GuardianGateAsync(http, store, options.Value, gid) is { } refused) return refused;
            // Still needed after the gate, which can let a request through without any session.
            if (!await store.GuardianExistsAsync(gid, http.RequestAborted)) errors.Add("guardian_id", "The selected guardian is invalid.");
        }
        if (!errors.Any) await CheckChoicesAsync(store, gender, null, null, errors, http.RequestAborted);
        if (errors.Any) return Reply.Invalid(errors);

        var id = await store.CreateStudentAsync(new NewStudent(guardian!.Value, name, username, dob, gender!.Value, PasswordHasher.Hash(password)), http.RequestAborted);
        if (id == null)
        {
            var taken = new Errors();
            taken.Add("username", "The username has already been taken.");
            return Reply.Invalid(taken);
        }
        // Creating returns only the student's id, so the row is read back for its player id; 0 is
        // sent if it is not found.
        var student = await store.FindStudentAsync(id.Value, http.RequestAborted);
        return Reply.Ok("Student registered.", "student registered", w =>
        {
            w.WriteStartObject("data");
            w.WriteNumber("id", id.Value);
            w.WriteNumber("UUID", student?.PlayerId ?? 0);
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Taking gid as text lets this method answer "abc", "0" and "-3" with the same 404 envelope as
    /// an unknown guardian.
    /// </summary>
    private static async Task<IResult> Students(HttpContext http, string gid, AkkhorStore store, IOptions<AkkhorOptions> options)
    {
        if (!long.TryParse(gid, out var guardianId) || guardianId < 1)
            return NoSuchGuardian();
        // Comes before the existence check, so a refused caller does not learn whether the
        // guardian exists.
        if (await GuardianGateAsync(http, store, options.Value, guardianId) is { } refused) return refused;
        if (!await store.GuardianExistsAsync(guardianId, http.RequestAborted)) return NoSuchGuardian();
        var list = await store.ListStudentsAsync(guardianId, http.RequestAborted);
        return Reply.Ok("", "students of the guardian", w =>
        {
            w.WriteStartArray("data");
            foreach (var s in list)
            {
                w.WriteStartObject();
                w.WriteNumber("id", s.Id);
                w.WriteString("name", s.Name);
                w.WriteString("username", s.Username);
                w.WriteString("dob", s.Dob);
                w.WriteNumber("gender_id", s.GenderId);
                w.WriteNumber("UUID", s.PlayerId);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

    /// <summary>
    /// Keeps "data" an empty array, the same type as in a successful list, so a client can read
    /// both alike.
    /// </summary>
    private static IResult NoSuchGuardian() =>
        Reply.Envelope(StatusCodes.Status404NotFound, "No such guardian.", "unknown guardian id", w => { w.WriteStartArray("data"); w.WriteEndArray(); });

    /// <summary>
    /// Needs a guardian's session whatever StudentEndpointsRequireToken says. The guardian is taken
    /// from the session, not from the form.
    /// </summary>
    private static async Task<IResult> ChangeStudentPassword(HttpContext http, AkkhorStore store)
    {
        var session = await Auth.SessionAsync(http, store);
        if (session == null) return Reply.Unauthorized();
        if (session.Kind != "guardian")
            return Reply.Error(StatusCodes.Status403Forbidden, "Only the student's guardian can change this password.", "session is not a guardian's");

        var form = await Input.FormAsync(http.Request);
        var errors = new Errors();
        var studentId = form.Int("student_id", errors, "student");
        var username = form.Text("student_username");
        var password = CheckPassword(form, "new_pwd", "repeat_new_pwd", errors);
        if (errors.Any) return Reply.Invalid(errors);

        var student = await store.FindStudentAsync(studentId!.Value, http.RequestAborted);
        // Someone else's student looks the same as no student.
        if (student == null || student.GuardianId != session.AccountId)
            return Reply.Error(StatusCodes.Status404NotFound, "Student not found.", "unknown student for this guardian");
        // The username is an optional cross-check on student_id: left empty it is ignored,
        // otherwise both sides are normalised before they are compared.
        if (username.Length > 0 && AkkhorStore.NormaliseUsername(username) != AkkhorStore.NormaliseUsername(student.Username))
        {
            errors.Add("student_username", "The username does not belong to this student.");
            return Reply.Invalid(errors);
        }
        await store.SetStudentPasswordAsync(student, PasswordHasher.Hash(password), http.RequestAborted);
        return Reply.Ok("Password changed successfully.", "student password changed");
    }
}
