/*
 * Holds the data of rooms, products, textures, decorations, scenes and language tables, with Clone
 * methods that copy a source into an existing receiver. ItemBase carries the common fields and the
 * array helpers; ProductBase extends it, and textures, decorations and summaries extend that,
 * while a scene nests its placements and one summary. Derived Clones call base.Clone for the
 * inherited part, except in RoomInfo. The compile-time types choose the overload, so a variable of
 * a base type copies only the base fields. A new field has to be added to its class's Clone by
 * hand.
 */
using System.Numerics;
using Fabrilo.Engine;

namespace Exb;

// Library records: one per file, written and read by the engine's plain-record JSON, so the field
// order below is the key order on disk. Clone copies nested records deeply but shares strings and
// empty arrays with the source; the derived Clone overloads are deliberately not overrides.

public class ItemBase
{
    public int[]? tags;
    public string? title;
    public string? owner;
    public int version;
    public string? desc;

    /// <summary>
    /// Nothing here overrides this, so a call through an ItemBase variable copies just these five
    /// fields, even between two scenes.
    /// </summary>
    public virtual void Clone(ItemBase other)
    {
        title = other.title;
        owner = other.owner;
        version = other.version;
        desc = other.desc;
        // Unlike CopyArray, this makes a new array for empty tags too.
        tags = other.tags == null ? null : (int[])other.tags.Clone();
    }

    // A missing array stays missing, an empty one is shared, anything else is copied (elements shared).
    internal static T[]? CopyArray<T>(T[]? source)
    {
        if (source == null) return null;
        if (source.Length == 0) return source;
        return (T[])source.Clone();
    }

    /// <summary>
    /// Deep counterpart of CopyArray: two placements give two new records, each filled by the
    /// callback. Elements must not be null, because the Clone methods passed in read the source's
    /// fields without a check.
    /// </summary>
    internal static T[]? CloneRecords<T>(T[]? source, Action<T, T> clone) where T : new()
    {
        if (source == null) return null;
        if (source.Length == 0) return source;
        var copy = new T[source.Length];
        for (int i = 0; i < source.Length; i++)
        {
            // The record has to exist first, since Clone fills a receiver and returns nothing.
            copy[i] = new T();
            clone(copy[i], source[i]);
        }
        return copy;
    }
}

public class RoomInfo : ItemBase
{
    public int dimension;
    public string? name;
    public string? audio;

    // Only the room's own fields: the receiver keeps its title, owner, tags, version and description.
    public void Clone(RoomInfo other)
    {
        // To copy the inherited fields as well, call Clone again with the source typed as
        // ItemBase.
        dimension = other.dimension;
        name = other.name;
        audio = other.audio;
    }
}

public class ProductInfo
{
    /// <summary>
    /// Both prices are text and are copied as they stand, without parsing.
    /// </summary>
    public string? suggestPrice;
    public string? price;
    public string? maker;
    public string? telephone;
    public string? qq;
    public string? linkman;

    public void Clone(ProductInfo other)
    {
        suggestPrice = other.suggestPrice;
        price = other.price;
        maker = other.maker;
        telephone = other.telephone;
        qq = other.qq;
        linkman = other.linkman;
    }
}

public class ProductBase : ItemBase
{
    public string? number;
    public float width;
    public float height;
    public ProductInfo? productInfo;

    public void Clone(ProductBase other)
    {
        // Resolves to ItemBase.Clone, which brings title, owner, version, description and tags.
        base.Clone(other);
        number = other.number;
        width = other.width;
        height = other.height;
        // The receiver ends up with its own ProductInfo even when the source has none: null
        // becomes a record with empty fields. Never clone a record onto itself, as this line would
        // replace the source's data before it is read.
        productInfo = new ProductInfo();
        if (other.productInfo != null) productInfo.Clone(other.productInfo);
    }
}

public class TextureInfo : ProductBase
{
    public string? sn;
    public string? picture;
    public string? picture_proc;
    public string? material;
    public float tiling_size;

    public void Clone(TextureInfo other)
    {
        // Picks ProductBase.Clone, so number, size and a separate ProductInfo come along with the
        // common fields.
        base.Clone(other);
        sn = other.sn;
        picture = other.picture;
        picture_proc = other.picture_proc;
        material = other.material;
        tiling_size = other.tiling_size;
    }

    // Widened to double before comparing: a stored 0.01f lands just below 0.01 and keeps the plain picture.
    public bool UsesProceduralPicture => (double)tiling_size > 0.01;
}

public class DecorationInfo : ProductBase
{
    public DecorationType type = DecorationType.light;
    public string? model = "";
    public int count;
    /// <summary>
    /// Starts at 1, not at the zero a float has by default; Clone overwrites it with whatever the
    /// source holds.
    /// </summary>
    public float uv1Scale = 1f;
    public string[]? material;
    public string[]? normal;
    public string[]? texture;
    public string? ao;

    public void Clone(DecorationInfo other)
    {
        type = other.type;
        model = other.model;
        count = other.count;
        uv1Scale = other.uv1Scale;
        ao = other.ao;
        // The receiver gets its own three arrays, so replacing an entry leaves the source alone. A
        // null array in the source also clears the receiver's, unlike the decorations of a scene.
        material = CopyArray(other.material);
        normal = CopyArray(other.normal);
        texture = CopyArray(other.texture);
        base.Clone(other);
    }
}

public class Summary : ProductBase
{
    /// <summary>
    /// A number, whereas the *_length fields below are text; a model and its length form a pair and
    /// are copied together.
    /// </summary>
    public float length;
    public string? jiazi_model;
    public string? jiazi_length;
    public string? zuodian_model;
    public string? zuodian_length;
    public string? dabao_model;
    public string? dabao_length;
    public string? yaobao_model;
    public string? yaobao_length;
    public string? baozhen_model;
    public string? baozhen_length;
    public string? gezi_model;
    public string? gezi_length;

    public void Clone(Summary other)
    {
        base.Clone(other);
        length = other.length;
        jiazi_model = other.jiazi_model;
        jiazi_length = other.jiazi_length;
        zuodian_model = other.zuodian_model;
        zuodian_length = other.zuodian_length;
        dabao_model = other.dabao_model;
        dabao_length = other.dabao_length;
        yaobao_model = other.yaobao_model;
        yaobao_length = other.yaobao_length;
        baozhen_model = other.baozhen_model;
        baozhen_length = other.baozhen_length;
        gezi_model = other.gezi_model;
        gezi_length = other.gezi_length;
    }
}

public class MaterialInfo
{
    public string? texture;
    public string? owner;
    public Vector2 tile;
    public Vector2 offset;
    public Color color;

    /// <summary>
    /// Holds no arrays or nested records, so plain assignment is enough; CloneRecords calls this
    /// for each material of a placement.
    /// </summary>
    public void Clone(MaterialInfo other)
    {
        texture = other.texture;
        owner = other.owner;
        tile = other.tile;
        offset = other.offset;
        color = other.color;
    }
}

public class DecorationInstance
{
    public DecorationType type;
    public string? udid;
    public string? name;
    public string? owner;
    public Vector3 pos;
    public Vector3 rot;
    public Vector3 scale;
    public MaterialInfo[]? mat;

    public void Clone(DecorationInstance other)
    {
        type = other.type;
        udid = other.udid;
        name = other.name;
        owner = other.owner;
        pos = other.pos;
        rot = other.rot;
        scale = other.scale;
        // Each material is copied into a new record, so recolouring one in the copy leaves the
        // source unchanged. A null array replaces the receiver's materials with null.
        mat = ItemBase.CloneRecords(other.mat, static (to, from) => to.Clone(from));
    }
}

public class SceneInfo : ItemBase
{
    public string? room = "";
    public string? room_owner;
    public string? photo = "";
    public string? photo_owner;
    public Vector3 camera_rot;
    public Vector3 observe_pos;
    public float observe_dist;
    public SceneType type = SceneType.normal;
    public DecorationInstance[]? decorations;
    public Summary? summary;

    /// <summary>
    /// Clone into a new SceneInfo when nothing old may remain: a receiver with five placements ends
    /// with three after a source of three, but keeps its five after a source of none.
    /// </summary>
    public void Clone(SceneInfo other)
    {
        room = other.room;
        room_owner = other.room_owner;
        photo = other.photo;
        photo_owner = other.photo_owner;
        camera_rot = other.camera_rot;
        observe_pos = other.observe_pos;
        observe_dist = other.observe_dist;
        type = other.type;
        base.Clone(other);
        // A source without decorations leaves the receiver's own placements in place.
        if (other.decorations != null && other.decorations.Length > 0)
            decorations = CloneRecords(other.decorations, static (to, from) => to.Clone(from));
        // Always a new object, so the old summary never shows through. A source without one leaves
        // a Summary with default fields, whose productInfo is still null.
        summary = new Summary();
        if (other.summary != null) summary.Clone(other.summary);
    }
}

public class SystemTag
{
    public string[]? tags;
}

public class Language
{
    public class KeyValue
    {
        public string? key;
        public string? value;
    }

    /// <summary>
    /// An array of pairs, not a map: order is kept and a key can occur twice, so lookup is up to
    /// the reader.
    /// </summary>
    public KeyValue[]? strings;
}
