/*
 * Fetches the signed-in guardian's students each time its object is enabled and shows them as a
 * row of buttons, with a details card for the pressed one. Fetch turns the reply into StudentInfo
 * records and then clones one button per record in the same order. OnStudentButtonPressed relies
 * on that shared order, using a button's sibling index as the index into the records. ClearButtons
 * therefore empties both together, before a refill and on leaving.
 */
using Akkhor.Game.Localization;
using System.Collections;
using Akkhor.Engine;
using Akkhor.Engine.Json;
using Akkhor.Engine.Logging;
using Akkhor.Game.Core;

namespace Akkhor.Game.Net;

/// <summary>The guardian's list of students: one button per student, the chosen one's details.</summary>
public sealed class StudentDetailsHandler : Behaviour
{
    public string studentInfoAPI = "";
    public Transform? createdStudentsListParent;
    public GameObject? studentButtonTemplate;
    public GameObject? studentDetailsDisplayPanel, selectedStudentInfoDisplay;
    public Text? genericCommentText;
    public Text? nameField, userNameField, dobField;
    /// <summary>
    /// Row id of the student pressed last, 0 until the first press. OnBackButton does not reset it.
    /// </summary>
    public int studentID;
    /// <summary>
    /// Entry i belongs to the button at sibling index i, so the list must not be sorted or filtered
    /// without rebuilding the buttons.
    /// </summary>
    public List<StudentInfo> createdStudentsInfo = new();
    public int numberOfStudents;

    public const string NoStudentsMessage = "No Students Created.\n Please add a student first.";
    public const string NoneSelectedMessage = "No Students Selected.\n Select one of your students from the above.";

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(studentInfoAPI)) studentInfoAPI = Settings.StudentListEndpoint;
    }

    protected override void OnEnable() => GetStudentData();

    public void GetStudentData() => StartRoutine(Fetch());

    private IEnumerator Fetch()
    {
        var store = GameDataManager.instance;
        // The guardian id is appended directly, so the configured address has to end where the id
        // belongs. Without a data store the id is 0.
        var url = studentInfoAPI + (store?.guardianID ?? 0);
        // The list is the guardian's own: the service wants the guardian's session.
        using var request = ApiRequest.Get(url, authorized: true).Send();
        yield return request;
        if (!AccountApi.Succeeded(request))
        {
            Log.Warning(request.error ?? "");
            Log.Warning("student data fetching failed");
            yield break;
        }
        var rows = JsonUtil.Parse(request.text).Member("data");
        numberOfStudents = rows.ItemCount();
        // The object switched on and off is the one that holds the list parent, not the list
        // parent itself.
        var listHolder = createdStudentsListParent?.Parent?.GameObject;
        if (numberOfStudents == 0)
        {
            CatalogueText.Put(genericCommentText, NoStudentsMessage);
            listHolder?.SetActive(false);
            yield break;
        }
        // A second showing replaces the list instead of listing everyone twice.
        ClearButtons();
        for (int i = 0; i < numberOfStudents; i++)
        {
            var r = rows.Item(i);
            createdStudentsInfo.Add(new StudentInfo(i, AccountApi.Int(r.Member("id")), r.Member("name").AsText(), r.Member("username").AsText(), r.Member("dob").AsText()));
        }
        listHolder?.SetActive(true);
        selectedStudentInfoDisplay?.SetActive(false);
        CatalogueText.Put(genericCommentText, NoneSelectedMessage);
        // The records are already stored here; without a parent or a template only the buttons are
        // left out.
        if (createdStudentsListParent == null || studentButtonTemplate == null) yield break;
        foreach (var info in createdStudentsInfo)
        {
            var go = Instantiate(studentButtonTemplate, createdStudentsListParent);
            go.Name = "Student " + info.userName;
            // A clone copies the template's inactive state, so it has to be switched on.
            go.SetActive(true);
            // The caption is looked for on the first child only, so the template must keep its
            // Text there.
            var label = go.Transform.ChildCount > 0 ? go.Transform.GetChild(0).GameObject.GetComponent<Text>() : null;
            // a grown-up knows the children by their names; the user name is what the child types
            if (label != null) label.text = info.studentName.Trim().Length > 0 ? info.studentName : info.userName;
            var button = go.GetComponent<Button>();
            // The variable go is new in each pass of the loop, so each listener keeps its own
            // button.
            button?.onClick.AddListener(() => OnStudentButtonPressed(go));
        }
    }

    /// <summary>The pressed button's place among its siblings picks the student.</summary>
    public void OnStudentButtonPressed(GameObject pressed)
    {
        int i = pressed.Transform.GetSiblingIndex();
        // Ignores a press whose place has no record, for instance a detached button or an emptied
        // list.
        if (i < 0 || i >= createdStudentsInfo.Count) return;
        var s = createdStudentsInfo[i];
        selectedStudentInfoDisplay?.SetActive(true);
        SetText(nameField, s.studentName);
        SetText(userNameField, s.userName);
        SetText(dobField, s.dOB);
        studentID = s.databaseRowId;
    }

    public void OnBackButton()
    {
        ClearButtons();
        selectedStudentInfoDisplay?.SetActive(false);
        studentDetailsDisplayPanel?.SetActive(false);
    }

    private void ClearButtons()
    {
        // Runs from the last child down because detaching shrinks the child count; counting up
        // would skip every second button.
        if (createdStudentsListParent != null)
            for (int i = createdStudentsListParent.ChildCount - 1; i >= 0; i--)
            {
                var child = createdStudentsListParent.GetChild(i).GameObject;
                // Detach now so the sibling places of new buttons start from 0 in this frame.
                child.Transform.SetParent(null, false);
                Destroy(child);
            }
        createdStudentsInfo.Clear();
    }

    private static void SetText(Text? label, string text)
    {
        if (label != null) label.text = text;
    }
}
