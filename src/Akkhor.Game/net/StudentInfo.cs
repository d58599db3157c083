/*
 * Holds one row of the service's student list: siblingId is the row's zero-based place in the
 * reply, databaseRowId the service's own id, and missing texts default to empty.
 */
namespace Akkhor.Game.Net;

/// <summary>One student of the guardian's list.</summary>
public sealed class StudentInfo
{
    public int siblingId;
    public int databaseRowId;
    public string studentName = "";
    public string userName = "";
    public string dOB = "";

    public StudentInfo() { }

    public StudentInfo(int siblingId, int databaseRowId, string studentName, string userName, string dOB)
    {
        this.siblingId = siblingId;
        this.databaseRowId = databaseRowId;
        this.studentName = studentName;
        this.userName = userName;
        this.dOB = dOB;
    }
}
