/*
 * Carries a role's details into the client's CreateRole, EnterGame and UpdateRole, which store a
 * Copy, so a caller can change and reuse one record without altering earlier reports.
 */
namespace Engine.ChannelSdk;

/// <summary>The role record of the channel SDK's role reports: seventeen text fields.</summary>
public sealed class SdkRoleRecord
{
    /// <summary>
    /// Strings are immutable, so the shallow MemberwiseClone in Copy is enough; a property of a
    /// mutable type would be shared with stored reports.
    /// </summary>
    public string RoleBalance { get; set; } = "";
    public string RoleId { get; set; } = "";
    public string RoleLevel { get; set; } = "";
    public string RoleName { get; set; } = "";
    public string PartyName { get; set; } = "";
    public string ServerId { get; set; } = "";
    public string ServerName { get; set; } = "";
    public string VipLevel { get; set; } = "";
    public string RoleCreateTime { get; set; } = "";
    public string Gender { get; set; } = "";
    public string Power { get; set; } = "";
    public string PartyId { get; set; } = "";
    public string ProfessionId { get; set; } = "";
    public string Profession { get; set; } = "";
    public string PartyRoleId { get; set; } = "";
    public string PartyRoleName { get; set; } = "";
    public string FriendList { get; set; } = "";

    /// <summary>A field-by-field copy.</summary>
    public SdkRoleRecord Copy() => (SdkRoleRecord)MemberwiseClone();
}
