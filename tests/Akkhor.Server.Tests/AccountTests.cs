/*
 * Tests the account side of the server over its web API: registering guardians and students,
 * logging in, sessions, password changes and the choices for the sign-up form. A typical test
 * registers fresh accounts through TestServer helpers, sends one request that differs from a valid
 * one in a single point, and checks both the HTTP status and the code in the reply. Most tests
 * share one running server and its stored accounts, so they need unique e-mails and usernames.
 * Tests that change a setting start a server of their own. Refusal tests often end with a normal
 * login or registration, which shows that the refused requests left nothing behind.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;

namespace Akkhor.Server.Tests;

/// <summary>
/// xUnit makes a new instance of this class for every test but hands each the same SharedServer, so
/// accounts stored by one test are still there for the next. Never assume an empty store or use a
/// fixed e-mail here.
/// </summary>
public sealed class AccountTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private TestServer S => shared.Server;

    [Fact]
    public async Task Guardian_registers_and_logs_in_by_email_with_a_fresh_token_and_empty_progress()
    {
        var (gid, email, pw) = await S.RegisterGuardianAsync();
        // E-mail matching ignores case and surrounding spaces.
        var r = await S.PostFormAsync("api/v1/login", [("email", "  " + email.ToUpperInvariant()), ("password", pw), ("login_type", "guardian")]);
        Assert.Equal(HttpStatusCode.OK, r.Status);
        Assert.Equal(200, r.Code);
        Assert.False(string.IsNullOrEmpty(r.Json["user_message"]!.GetValue<string>()));
        var token = r.Json["access_token"]!.GetValue<string>();
        // 32 bytes are 256 bits, and at 6 bits a character that takes 42.7, so 43 characters
        // without padding. Other tests build forged tokens of this same length.
        Assert.Equal(43, token.Length); // 32 random bytes, base64url
        var gd = r.Json["gameData"]!;
        Assert.Equal(gid, gd["gid"]!.GetValue<long>());
        Assert.True(gd["UUID"]!.GetValue<long>() > 0);
        // A new account starts at level 1, stage 1, not 0, while its score and xp start at 0 and
        // its data is an empty array rather than null.
        Assert.Equal(1, gd["last_unlock_level"]!.GetValue<int>());
        Assert.Equal(1, gd["last_unlock_stage"]!.GetValue<int>());
        Assert.Equal(0, gd["total_score"]!.GetValue<int>());
        Assert.Equal(0, gd["xp"]!.GetValue<int>());
        Assert.Empty(gd["data"]!.AsArray());

        // A second login with the same credentials must make a new token. This says nothing about
        // the first one ending; the session cap test covers that.
        var again = await S.LoginGuardianAsync(email, pw);
        Assert.NotEqual(token, again.Token);
    }

    [Fact]
    public async Task Student_logs_in_by_username_and_carries_its_guardians_id()
    {
        var (g, s, _, _) = await S.FamilyAsync();
        // The gid is the family's link and is shared, while the UUID belongs to one account, so a
        // student's progress can be told from its guardian's.
        Assert.Equal(g.Gid, s.Gid);
        Assert.NotEqual(g.Uuid, s.Uuid);
    }

    /// <summary>
    /// A null password marks the unknown account case: the test then sends an unregistered e-mail
    /// with "secret12". A wrong password and an unknown account must both give 401, while a login
    /// type the server does not know gives 422 before any credentials matter.
    /// </summary>
    [Theory]
    [InlineData("guardian", "wrong-password-1", 401)]
    [InlineData("guardian", null, 401)]          // unknown account
    [InlineData("student", "wrong-password-1", 401)]
    [InlineData("teacher", "secret12", 422)]
    [InlineData("", "secret12", 422)]
    public async Task Login_refusals(string type, string? password, int status)
    {
        var (g, s, _, username) = await S.FamilyAsync();
        var (_, email, _) = await S.RegisterGuardianAsync();
        // Students are looked up by username and the other types by e-mail. The "teacher" and
        // empty types get a registered e-mail, so their 422 comes from the type and not from a
        // missing account.
        var id = type == "student" ? ("username", username) : ("email", password == null ? "nobody@example.com" : email);
        var r = await S.PostFormAsync("api/v1/login", [id, ("password", password ?? "secret12"), ("login_type", type)]);
        Assert.Equal(status, (int)r.Status);
        Assert.Equal(status, r.Code);
        Assert.Null(r.Json["access_token"]);
    }

    [Fact]
    public async Task Registration_validates_each_field_and_answers_422_with_errors()
    {
        // All the forms below share this one e-mail. That is what lets the registration at the end
        // prove that none of them was stored.
        var email = TestServer.Unique("v") + "@example.com";
        // Each form has one fault, paired with the field that must carry the error. The fourth
        // argument of GuardianForm is the repeated password, so "secret12" with "secret13" is a
        // mismatch, reported under "password".
        var cases = new (string Field, (string, string)[] Form)[]
        {
            ("name", TestServer.GuardianForm("   ", email, "secret12")),
            ("email", TestServer.GuardianForm("A", "not-an-email", "secret12")),
            ("password", TestServer.GuardianForm("A", email, "12345")),
            ("password", TestServer.GuardianForm("A", email, "secret12", "secret13")),
            ("gender_id", TestServer.GuardianForm("A", email, "secret12").Select(f => f.Item1 == "gender_id" ? (f.Item1, "x") : f).ToArray()),
            ("country_id", TestServer.GuardianForm("A", email, "secret12").Select(f => f.Item1 == "country_id" ? (f.Item1, "999") : f).ToArray()),
            ("is_terms_agreed", TestServer.GuardianForm("A", email, "secret12").Where(f => f.Item1 != "is_terms_agreed").ToArray()),
        };
        foreach (var (field, form) in cases)
        {
            var r = await S.PostFormAsync("api/v1/register-guardian", form);
            // Assert.True with a message is used in place of Assert.Equal so that a failure names
            // the field being tried; the loop would otherwise hide which form it was.
            Assert.True(r.Status == HttpStatusCode.UnprocessableEntity, $"{field}: {r.Status} {r.Text}");
            Assert.Equal(422, r.Code);
            Assert.NotEmpty(r.Json["errors"]![field]!.AsArray());
        }
        // Nothing of the refused forms was stored: the e-mail is still free.
        await S.RegisterGuardianAsync(email);
    }

    [Theory]
    [InlineData("\u200B\u200C\u200D", "a-child", "name")]        // a name of zero-width characters only
    [InlineData("\u3164\u115F", "a-child", "name")]               // blank "letters"
    [InlineData("Mina\u202Eanim", "a-child", "name")]              // turns the rest of the row round
    [InlineData("Mina", "top\u202Eplayer", "username")]
    [InlineData("Mina", "mi\u200Bna", "username")]                 // looks like "mina"
    [InlineData("Mina", "mina\u00A0", "username")]
    [InlineData("Mina", "\u2066mina\u2069", "username")]
    public async Task Invisible_and_direction_characters_are_refused_in_names(string name, string username, string field)
    {
        var (gid, email, pw) = await S.RegisterGuardianAsync();
        var g = await S.LoginGuardianAsync(email, pw);
        var r = await S.PostFormAsync("api/v1/register-student", TestServer.StudentForm(gid, name, username + TestServer.Unique(""), "2018-01-01", "kid123"), g.Token);
        Assert.True(r.Status == HttpStatusCode.UnprocessableEntity, $"{r.Status} {r.Text}");
        Assert.NotNull(r.Json["errors"]![field]);
        // Only the name cases are repeated for guardians, who register with an e-mail and have no
        // username to check.
        if (field == "name")
        {
            r = await S.PostFormAsync("api/v1/register-guardian", TestServer.GuardianForm(name, TestServer.Unique("n") + "@example.com", "secret12"));
            Assert.Equal(HttpStatusCode.UnprocessableEntity, r.Status);
        }
    }

    /// <summary>
    /// The counterpart of the test above: U+200C and U+200D are refused when a name holds nothing
    /// visible, but must be kept between Bengali letters, where they change how the word is
    /// written. A blanket ban or silent stripping of these characters would fail here.
    /// </summary>
    [Fact]
    public async Task Bengali_names_keep_the_joiners_they_are_spelt_with()
    {
        var (gid, email, pw) = await S.RegisterGuardianAsync(name: "র\u200D্যাব");
        var g = await S.LoginGuardianAsync(email, pw);
        var (_, username, _) = await S.RegisterStudentAsync(gid, g.Token, "মিনা" + TestServer.Unique(""), name: "ক্\u200Cষ মিনা");
        Assert.Equal("ক্\u200Cষ মিনা", (await S.GetAsync($"api/v1/students/{gid}", g.Token)).Json["data"]![0]!["name"]!.GetValue<string>());
        await S.LoginStudentAsync(username, "kid123");
    }

    [Fact]
    public async Task Sessions_of_one_account_are_capped_and_the_oldest_end()
    {
        // The cap is set for the whole server, so this test runs its own; on the shared one it
        // would end sessions that other tests rely on.
        await using var s = await TestServer.StartAsync(new() { ["Akkhor:MaxSessionsPerAccount"] = "3" });
        var (_, email, pw) = await s.RegisterGuardianAsync();
        var logins = new List<Login>();
        // Five logins with a cap of 3 leave the last three: logins 0 and 1 have ended, and 2, 3
        // and 4 are live.
        for (var i = 0; i < 5; i++) logins.Add(await s.LoginGuardianAsync(email, pw));
        var store = s.Services.GetRequiredService<Akkhor.Server.Storage.AkkhorStore>();
        Assert.Equal(3, await store.CountSessionsAsync(logins[0].Uuid, default));
        const string import = "api/v1/import-game-process-data";
        // The same small progress body is sent with dead and live tokens. Since it is accepted
        // below, the 401 here can only come from the token.
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.PostRawAsync(import, Progress.Json(1, 1, 0, 0), logins[0].Token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.PostRawAsync(import, Progress.Json(1, 1, 0, 0), logins[1].Token)).Status);
        foreach (var live in logins.Skip(2))
            Assert.Equal(HttpStatusCode.OK, (await s.PostRawAsync(import, Progress.Json(1, 1, 0, 0), live.Token)).Status);
    }

    [Fact]
    public async Task The_configured_token_lifetime_is_the_one_used()
    {
        await using var s = await TestServer.StartAsync(new() { ["Akkhor:TokenLifetimeMinutes"] = "5" });
        var (_, email, pw) = await s.RegisterGuardianAsync();
        // Taken before the login, so the difference is the lifetime plus the time the request
        // took. Five minutes are 300 seconds, and the 5 seconds either way allow for a slow run
        // and for rounding.
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var r = await s.PostFormAsync("api/v1/login", [("email", email), ("password", pw), ("login_type", "guardian")]);
        var expires = r.Json["expires_at"]!.GetValue<long>();
        Assert.InRange(expires - before, 300 - 5, 300 + 5);
        var store = s.Services.GetRequiredService<Akkhor.Server.Storage.AkkhorStore>();
        // The session is found by the hash of the token, not the token itself. Its stored expiry
        // must equal the one told to the client, or the game would trust a token for the wrong
        // time.
        var session = await store.FindSessionAsync(Akkhor.Server.Security.Tokens.HashOf(r.Json["access_token"]!.GetValue<string>()), default);
        Assert.Equal(expires, session!.ExpiresAt);
    }

    [Fact]
    public async Task Taken_email_and_username_are_refused_with_their_field_error()
    {
        var (gid, email, pw) = await S.RegisterGuardianAsync();
        // The upper-case copy shows that uniqueness ignores case, as login does. Otherwise two
        // accounts could claim one address. The username below gets the same check.
        var r = await S.PostFormAsync("api/v1/register-guardian", TestServer.GuardianForm("Other", email.ToUpperInvariant(), "secret12"));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, r.Status);
        Assert.Contains("taken", r.Json["errors"]!["email"]![0]!.GetValue<string>());

        var g = await S.LoginGuardianAsync(email, pw);
        var (_, username, _) = await S.RegisterStudentAsync(gid, g.Token);
        r = await S.PostFormAsync("api/v1/register-student", TestServer.StudentForm(gid, "Twin", username.ToUpperInvariant(), "2019-01-01", "kid123"), g.Token);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, r.Status);
        Assert.Contains("taken", r.Json["errors"]!["username"]![0]!.GetValue<string>());
    }

    [Fact]
    public async Task A_body_that_is_not_a_form_is_a_validation_error_not_a_crash()
    {
        // A JSON body is read as a form with no fields, so it gets the ordinary 422 answer.
        var r = await S.SendAsync(HttpMethod.Post, "api/v1/register-guardian", new StringContent("{\"name\":1}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, r.Status);
        // This body opens the boundary "x" but never finishes the part or closes it, so reading
        // the form itself fails. That is a 400, unlike the well-formed body of the wrong type
        // above. StringContent defaults to text/plain, hence the header set by hand.
        var broken = new StringContent("--x\r\nbroken");
        broken.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("multipart/form-data; boundary=x");
        r = await S.SendAsync(HttpMethod.Post, "api/v1/login", broken);
        Assert.Equal(HttpStatusCode.BadRequest, r.Status);
        Assert.Equal(400, r.Code);
    }

    [Fact]
    public async Task Choices_list_genders_countries_and_cities_with_names()
    {
        var r = await S.GetAsync("api/v1/registration-choices");
        Assert.Equal(HttpStatusCode.OK, r.Status);
        var data = r.Json["data"]!;
        Assert.Equal(["Boy", "Girl"], data["genders"]!.AsArray().Select(n => n!["name"]!.GetValue<string>()));
        // Both lists are read by position, so reordering them breaks this test. The second city
        // must point to the second country through its id, 38.
        Assert.Equal(38, data["countries"]![1]!["id"]!.GetValue<int>());
        Assert.Equal(38, data["cities"]![1]!["country_id"]!.GetValue<int>());
    }

    [Fact]
    public async Task Student_registration_and_list_need_that_guardians_token()
    {
        var (gid, email, pw) = await S.RegisterGuardianAsync();
        var g = await S.LoginGuardianAsync(email, pw);
        var (otherGid, otherEmail, otherPw) = await S.RegisterGuardianAsync();
        var other = await S.LoginGuardianAsync(otherEmail, otherPw);
        // The form is valid, so the refusals below depend on the token alone: none gives 401, and
        // another guardian's valid one gives 403.
        var form = TestServer.StudentForm(gid, "Mina", TestServer.Unique("m"), "2018-01-01", "kid123");

        Assert.Equal(HttpStatusCode.Unauthorized, (await S.PostFormAsync("api/v1/register-student", form)).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await S.PostFormAsync("api/v1/register-student", form, other.Token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.GetAsync($"api/v1/students/{gid}")).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await S.GetAsync($"api/v1/students/{gid}", other.Token)).Status);

        // This date is written differently from the other tests' "2018-01-01" and must come back
        // exactly as sent, so it is kept as text and not reformatted.
        var (sid, username, spw) = await S.RegisterStudentAsync(gid, g.Token, name: "Mina", dob: "01/02/2018");
        var student = await S.LoginStudentAsync(username, spw);
        // A student's own token is not the guardian's.
        Assert.Equal(HttpStatusCode.Forbidden, (await S.GetAsync($"api/v1/students/{gid}", student.Token)).Status);

        var list = await S.GetAsync($"api/v1/students/{gid}", g.Token);
        Assert.Equal(HttpStatusCode.OK, list.Status);
        // Exactly one row also proves that the two refused registrations above stored no student.
        var row = Assert.Single(list.Json["data"]!.AsArray())!;
        Assert.Equal(sid, row["id"]!.GetValue<long>());
        Assert.Equal("Mina", row["name"]!.GetValue<string>());
        Assert.Equal(username, row["username"]!.GetValue<string>());
        Assert.Equal("01/02/2018", row["dob"]!.GetValue<string>());
        Assert.Empty((await S.GetAsync($"api/v1/students/{otherGid}", other.Token)).Json["data"]!.AsArray());
    }

    [Fact]
    public async Task Student_endpoints_can_be_opened_to_the_access_key_alone_by_setting()
    {
        await using var open = await TestServer.StartAsync(new() { ["Akkhor:StudentEndpointsRequireToken"] = "false" });
        var (gid, _, _) = await open.RegisterGuardianAsync();
        var r = await open.PostFormAsync("api/v1/register-student", TestServer.StudentForm(gid, "A", TestServer.Unique("o"), "2018-01-01", "kid123"));
        Assert.Equal(HttpStatusCode.OK, r.Status);
        Assert.Single((await open.GetAsync($"api/v1/students/{gid}")).Json["data"]!.AsArray());
        // With no token to judge by, a guardian id that does not exist is answered with 404.
        Assert.Equal(HttpStatusCode.NotFound, (await open.GetAsync("api/v1/students/999999")).Status);
        // A token that is sent is still checked.
        Assert.Equal(HttpStatusCode.Unauthorized, (await open.GetAsync($"api/v1/students/{gid}", "x".PadLeft(43, 'x'))).Status);
    }

    [Fact]
    public async Task Guardian_changes_own_students_password_and_the_old_one_stops_working()
    {
        var (g, s, sid, username) = await S.FamilyAsync();
        // The form names the student twice, by username and by id, and the two must agree; the
        // refusals test below covers a mismatch.
        var form = new[] { ("student_username", username), ("new_pwd", "newpass1"), ("repeat_new_pwd", "newpass1"), ("student_id", sid.ToString()) };

        var r = await S.PostFormAsync("api/v1/change-password-student", form, g.Token);
        Assert.Equal(HttpStatusCode.OK, r.Status);
        Assert.Equal(200, r.Code);
        Assert.False(string.IsNullOrEmpty(r.Json["user_message"]!.GetValue<string>()));

        var old = await S.PostFormAsync("api/v1/login", [("username", username), ("password", "kid123"), ("login_type", "student")]);
        Assert.Equal(HttpStatusCode.Unauthorized, old.Status);
        await S.LoginStudentAsync(username, "newpass1");
        // The student's earlier session ended with the change.
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.PostRawAsync("api/v1/import-game-process-data", Progress.Json(1, 1, 0, 0), s.Token)).Status);
    }

    [Fact]
    public async Task Password_change_refusals()
    {
        var (g, s, sid, username) = await S.FamilyAsync();
        var (_, otherEmail, otherPw) = await S.RegisterGuardianAsync();
        var other = await S.LoginGuardianAsync(otherEmail, otherPw);
        (string, string)[] Form(string pw, string repeat, string id, string user) =>
            [("student_username", user), ("new_pwd", pw), ("repeat_new_pwd", repeat), ("student_id", id)];
        var ok = Form("newpass1", "newpass1", sid.ToString(), username);

        // The first four cases keep the valid form and vary the token; the rest keep the right
        // guardian's token and vary the form. Another guardian gets the same 404 as for an unknown
        // student, so the answer does not reveal that the id exists.
        var cases = new (string Name, (string, string)[] Form, string? Token, HttpStatusCode Status)[]
        {
            ("no token", ok, null, HttpStatusCode.Unauthorized),
            ("forged token", ok, new string('A', 43), HttpStatusCode.Unauthorized),
            ("student's own token", ok, s.Token, HttpStatusCode.Forbidden),
            ("another guardian", ok, other.Token, HttpStatusCode.NotFound),
            ("unknown student", Form("newpass1", "newpass1", "999999", username), g.Token, HttpStatusCode.NotFound),
            ("mismatch", Form("newpass1", "newpass2", sid.ToString(), username), g.Token, HttpStatusCode.UnprocessableEntity),
            ("too short", Form("abc", "abc", sid.ToString(), username), g.Token, HttpStatusCode.UnprocessableEntity),
            ("id not a number", Form("newpass1", "newpass1", "x", username), g.Token, HttpStatusCode.UnprocessableEntity),
            ("name of another student", Form("newpass1", "newpass1", sid.ToString(), "someone-else"), g.Token, HttpStatusCode.UnprocessableEntity),
        };
        foreach (var c in cases)
        {
            var r = await S.PostFormAsync("api/v1/change-password-student", c.Form, c.Token);
            Assert.True(c.Status == r.Status, $"{c.Name}: expected {c.Status}, got {r.Status} {r.Text}");
            Assert.Equal((int)c.Status, r.Code);
        }
        // None of them changed the password.
        await S.LoginStudentAsync(username, "kid123");
    }

    [Fact]
    public async Task SQL_metacharacters_in_every_text_field_are_stored_verbatim()
    {
        // Holds quotes, a statement end, a comment mark, LIKE wildcards and a backslash. Reading
        // it back unchanged shows that it was stored as plain data, neither run, escaped nor cut.
        const string evil = "Robert'); DROP TABLE students;-- \"x\" % _ \\ ;";
        var email = "o'hara+" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        var r = await S.PostFormAsync("api/v1/register-guardian",
            TestServer.GuardianForm(evil, email, "pa'ss\"--;").Select(f => f.Item1 switch
            {
                "dob" => (f.Item1, "2000'--"), "phone" => (f.Item1, "0190'; --"), _ => f,
            }));
        Assert.Equal(HttpStatusCode.OK, r.Status);
        var gid = r.Json["data"]!["gid"]!.GetValue<long>();
        var login = await S.PostFormAsync("api/v1/login", [("email", email), ("password", "pa'ss\"--;"), ("login_type", "guardian")]);
        Assert.Equal(HttpStatusCode.OK, login.Status);
        Assert.Equal(evil, login.Json["data"]!["name"]!.GetValue<string>());
        var token = login.Json["access_token"]!.GetValue<string>();

        // The suffix matters: the login below sends only the part before it, with the right
        // password. It would succeed if the name were spliced into the SQL or matched as a prefix,
        // so its 401 rules out both.
        var username = "x' OR '1'='1" + Guid.NewGuid().ToString("N")[..6];
        await S.RegisterStudentAsync(gid, token, username, name: evil, password: "p%_'\";--", dob: "'; DELETE FROM guardians; --");
        var row = (await S.GetAsync($"api/v1/students/{gid}", token)).Json["data"]![0]!;
        Assert.Equal(evil, row["name"]!.GetValue<string>());
        Assert.Equal(username, row["username"]!.GetValue<string>());
        Assert.Equal("'; DELETE FROM guardians; --", row["dob"]!.GetValue<string>());
        // A LIKE-style or injected name finds nothing but itself.
        Assert.Equal(HttpStatusCode.Unauthorized,
            (await S.PostFormAsync("api/v1/login", [("username", "x' OR '1'='1"), ("password", "p%_'\";--"), ("login_type", "student")])).Status);
        // Both accounts still log in after all the hostile text, so the tables and password checks
        // are intact.
        await S.LoginStudentAsync(username, "p%_'\";--");
        await S.LoginGuardianAsync(email, "pa'ss\"--;");
    }
}
