/*
 * Fetches the template list or one template's detail: without a session nothing is sent, otherwise
 * one GET carries the token and its parsed answer goes into the store.
 */
using Varnik.Client.Api.APIResult;

namespace Varnik.Client.Api;

// Equipment templates for the editor.
public sealed partial class WebRequestHandler
{
    public WebAPIRequest GetTemplateList()
    {
        if (!IsLoginSuccess()) return NotLogin();
        // 204 passes as well, so the store step also runs for an answer without content.
        return NewRequest("v2/equipment/tpl", WebTpye.GET, withSession: true)
            .Then(Ok(200, 204).Do(text => Store.SetTemplateDataList(GetAPI<List<TemplateData>>(text)))
                .ServerErrors()
                .Else("取得模板清單錯誤 : "));
    }

    public WebAPIRequest GetTemplateDetail(string Tid)
    {
        if (!IsLoginSuccess()) return NotLogin();
        // The id is escaped to stay one path segment: "a/b" is sent as "a%2Fb", and null leaves
        // the path ending in "tpl/".
        return NewRequest("v2/equipment/tpl/" + Id(Tid), WebTpye.GET, withSession: true)
            .Then(Ok(200).Do(text => Store.SetTemplateDetailData(GetAPI<TemplateDetailData>(text)))
                .ServerErrors()
                .Else("取得模板詳細資料 : "));
    }
}
