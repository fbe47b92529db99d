using Corsavel.Contract.Statements;

namespace Corsavel.Contract.Templates;

/// <summary>Statements of the start-up shell and its small server-value widgets.</summary>
public static class CoreTemplates
{
    /// <summary>
    /// Sent by <c>keyServerVariables</c> (flag <c>getKeyValue</c>) to <c>selectSql.php</c>: the server-held
    /// value named by the label's <c>key</c> setting; the reply becomes the label's text.
    /// </summary>
    public static readonly StatementTemplate KeyServerVariable = new(
        "keyServerVariables.getKeyValue",
        Scripts.SelectSql,
        "SELECT value FROM keyVariables WHERE name = '{key}' LIMIT 1");

    /// <summary>
    /// Sent by <c>waitForDataToLoad</c> (flag <c>getUpdateInfo</c>) to <c>selectSql.php</c> from
    /// <c>forceUpdate</c>: the update instructions for an outdated client. A fixed statement.
    /// </summary>
    public static readonly StatementTemplate UpdateInfo = new(
        "waitForDataToLoad.getUpdateInfo",
        Scripts.SelectSql,
        "select value from keyVariables where name ='updateInfo' ");

    /// <summary>
    /// Sent by <c>waitForDataToLoad</c> (flag <c>executeCode</c>) to <c>executeSql.php</c> from
    /// <c>disablePanel</c>: this device claims an account that has no device yet.
    /// </summary>
    public static readonly StatementTemplate ClaimDevice = new(
        "waitForDataToLoad.executeCode",
        Scripts.ExecuteSql,
        "UPDATE users SET macAddress = '{macAddress}' WHERE username = '{username}'",
        actingPlayer: "username");
}
