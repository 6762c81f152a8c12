using Engine;
using Engine.Json;
using Newtonsoft.Json.Linq;

/// <summary>
/// The one place for the game's analytics reports. In this build every report entry point accepts its call and
/// does nothing; <see cref="readJson"/> turns a JSON object into a table of typed values.
/// </summary>
public class DataReportManager : Behaviour
{
    /// <summary>The latest component created.</summary>
    public static DataReportManager? s_Instanse;

#pragma warning disable CS0414 // kept as the switch of the analytics service; nothing reads it in this build
    private bool m_UseTA = true;
#pragma warning restore CS0414

    protected override void OnCreated()
    {
        s_Instanse = this;
        Owner.KeepAcrossScenes();
    }

    public void onReoprtLogout() { }

    public void onReoprtLogin(string js) { }

    public void onReportEvent(string js) { }

    public void OnThinkAnalytics_Flush() { }

    public void OnThinkAnalytics_Event(string json) { }

    public void OnThinkAnalytics_TimeEvent(string eventName) { }

    public void OnThinkAnalytics_SetSuperProperties(string json) { }

    public void OnThinkAnalytics_UnsetSuperProperties(string name) { }

    public void OnThinkAnalytics_UserSet(string json) { }

    public void OnThinkAnalytics_UserSetOnce(string json) { }

    public void OnThinkAnalytics_UserAdd(string json) { }

    public void OnThinkAnalytics_UserUnset(string json) { }

    public void OnThinkAnalytics_UserAppend(string json) { }

    /// <summary>
    /// Adds every member of the object to the table: booleans, doubles, 32-bit and 64-bit integers as themselves,
    /// arrays as lists of their elements' texts, everything else as its text. A nested object is stored as its
    /// JSON text and logged as an error; a null member is not stored.
    /// </summary>
    public void readJson(JObject jsonData, Dictionary<string, object> properties)
    {
        foreach (var member in jsonData.Properties())
        {
            string key = member.Name;
            var value = member.Value;
            switch (value.Type)
            {
                case JTokenType.Null:
                case JTokenType.Undefined:
                    break;
                case JTokenType.Boolean:
                    properties[key] = value.Value<bool>();
                    break;
                case JTokenType.Float:
                    properties[key] = value.Value<double>();
                    break;
                case JTokenType.Integer when ((JValue)value).Value is long whole:
                    if (whole is >= int.MinValue and <= int.MaxValue)
                        properties[key] = (int)whole;
                    else
                        properties[key] = whole;
                    break;
                case JTokenType.Integer when ((JValue)value).Value is int small:
                    properties[key] = small;
                    break;
                case JTokenType.Array:
                    var list = new List<string>();
                    foreach (var element in (JArray)value)
                        list.Add(JsonText.ValueTextOrNull(element) ?? "");
                    properties[key] = list;
                    break;
                default:
                    properties[key] = JsonText.ValueText(value);
                    if (value.Type == JTokenType.Object)
                        Log.Error("Error !!!  readJson Properties参数中含有JsonObject类型 key=" + key);
                    break;
            }
        }
    }
}
