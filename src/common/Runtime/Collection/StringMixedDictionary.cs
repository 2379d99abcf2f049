/*
 * Lets a dictionary of mixed values pass through serialization by sorting its entries into typed
 * lists. OnBeforeSerialize empties the lists and refills them from the dictionary;
 * OnAfterDeserialize does the reverse and then empties them. Between a save and the next load or
 * save the lists keep the last saved copy, so the dictionary itself is the live data. A new value
 * type needs a list field, a branch in the save, a Load call and a line in ClearLists.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine;
using QEL;

/// <summary>
/// Names to mixed values that can be saved: before a save the entries are split by type into
/// nine parallel lists, and after a load the dictionary is rebuilt from them.
/// </summary>
[Serializable]
public class StringMixedDictionary : Dictionary<string, MixedValue>, ISerializationCallbackReceiver
{
    public IntValues intValues = new IntValues();
    public FloatValues floatValues = new FloatValues();
    public DoubleValues doubleValues = new DoubleValues();
    public BoolValues boolValues = new BoolValues();
    public StringValues stringValues = new StringValues();
    public Vec2Values vec2Values = new Vec2Values();
    public Vec3Values vec3Values = new Vec3Values();
    public ColorValues colorValues = new ColorValues();
    public ObjectValues objectValues = new ObjectValues();

    public void OnBeforeSerialize()
    {
        // Starting from empty lists matters because TLists.Add refuses a key it already holds, so
        // leftovers from an earlier save would keep their old values.
        ClearLists();
        foreach (KeyValuePair<string, MixedValue> pair in this)
        {
            MixedValue value = pair.Value;
            Type? type = value?.GetValueType();
            // Null values and values that report no type go into no list, so their names are
            // absent after a load.
            if (value == null || type == null)
                continue;
            // The reported type must equal the listed type exactly, and an entry that matches no
            // branch is not saved.
            if (type == typeof(int))
                intValues.Add(pair.Key, value.GetValue<int>());
            else if (type == typeof(float))
                floatValues.Add(pair.Key, value.GetValue<float>());
            else if (type == typeof(double))
                doubleValues.Add(pair.Key, value.GetValue<double>());
            else if (type == typeof(string))
                stringValues.Add(pair.Key, value.GetValue<string>());
            else if (type == typeof(Vector2))
                vec2Values.Add(pair.Key, value.GetValue<Vector2>());
            else if (type == typeof(Vector3))
                vec3Values.Add(pair.Key, value.GetValue<Vector3>());
            else if (type == typeof(bool))
                boolValues.Add(pair.Key, value.GetValue<bool>());
            else if (type == typeof(FloatColor))
                colorValues.Add(pair.Key, value.GetValue<FloatColor>());
            else if (type == typeof(EngineObject))
                objectValues.Add(pair.Key, value.GetValue<EngineObject>());
        }
    }

    public void OnAfterDeserialize()
    {
        // Entries present before the load are dropped, so the result holds just what the lists
        // carry.
        Clear();
        Load(intValues);
        Load(floatValues);
        Load(doubleValues);
        Load(stringValues);
        Load(boolValues);
        Load(vec2Values);
        Load(vec3Values);
        Load(colorValues);
        Load(objectValues);
        ClearLists();
    }

    private void Load<T>(TLists<string, T> list)
    {
        // Dictionary.Add throws on a repeated name. Lists filled by one save cannot cause that,
        // since each name came from one dictionary entry and went into at most one list.
        foreach (KeyValuePair<string, T> pair in list)
            Add(pair.Key, MixedValue.New(pair.Value));
    }

    private void ClearLists()
    {
        intValues.Clear();
        floatValues.Clear();
        doubleValues.Clear();
        boolValues.Clear();
        stringValues.Clear();
        vec2Values.Clear();
        vec3Values.Clear();
        colorValues.Clear();
        objectValues.Clear();
    }
}
