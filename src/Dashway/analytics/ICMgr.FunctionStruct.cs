namespace InformationCollection;

public sealed partial class ICMgr
{
    /// <summary>One call to the hub; <see cref="FunctionStructEnum"/> says which fields count.</summary>
    public struct FunctionStruct
    {
        public IcSdkEnum icSdkEnum;
        public string key;
        public string value;
        public string eventName;
        public Dictionary<string, string> dict;
        public string commodityName;
        public float price;
        public CurrencyEnum currencyEnum;
    }

    /// <summary>Which operation a <see cref="FunctionStruct"/> carries.</summary>
    public enum FunctionStructEnum
    {
        /// <summary><c>key</c>.</summary>
        SendEvent_KEY = 0,
        /// <summary><c>key</c>, <c>value</c>.</summary>
        SendEvent_KEY_VALUE = 1,
        /// <summary><c>eventName</c>, <c>dict</c>.</summary>
        SendEvent_DICT = 2,
        /// <summary><c>commodityName</c>, <c>price</c>, <c>currencyEnum</c>.</summary>
        BuyEvent = 3,
    }
}
