/*
 * Writes the seed content into a store with INSERT statements, awaited one after another on the
 * connection and transaction the caller opened. StorePreparation.PrepareAsync looks for a part's
 * mark in settings before it calls the method for that part; the methods do not look themselves,
 * so calling one without that check inserts its rows again. Nothing here commits: an exception
 * from a statement skips the caller's commit, so a part's rows and its mark are stored together or
 * not at all. The parts have separate marks because a store may already hold one part and lack
 * another.
 */
using System.Data.Common;
using System.Globalization;
using static Quindle.Server.Storage.Sql;

namespace Quindle.Server.Storage;

/// <summary>
/// Fills the parts of a new store from the content files, inside the preparation's transaction;
/// each part ends with its mark in the settings, so that it is filled only once.
/// </summary>
internal sealed class StoreSeeding(DbConnection connection, DbTransaction transaction, CancellationToken ct)
{
    /// <summary>
    /// Binds the shared connection, transaction and token, so that no statement below can run
    /// outside the transaction by leaving an argument out.
    /// </summary>
    private Task Run(string sql, params (string, object?)[] parameters) => RunAsync(connection, transaction, sql, ct, parameters);

    /// <summary>The maintenance switch, the apps, the device information, the news and the catalogue; marked "seeded".</summary>
    public async Task ContentAsync(SeedContent seed)
    {
        // The settings table holds this switch, promo_count and the marks side by side, told apart
        // by name alone. A new setting must not take a mark's name: IsMarkedAsync counts rows of
        // that name, whatever their value.
        await Run("INSERT INTO settings (name, value) VALUES ('maintenance', @value)", ("@value", Flag(seed.Maintenance)));
        foreach (var app in seed.Apps)
            await Run("""
                INSERT INTO apps (bundle, android_id, android_ver, ios_id, ios_ver, review_ver,
                                  android_admob, android_admob_video, ios_admob, ios_admob_video, maintenance)
                VALUES (@bundle, @android_id, @android_ver, @ios_id, @ios_ver, @review_ver,
                        @android_admob, @android_admob_video, @ios_admob, @ios_admob_video, @maintenance)
                """,
                ("@bundle", app.Bundle), ("@android_id", app.AndroidId), ("@android_ver", app.AndroidVer),
                ("@ios_id", app.IosId), ("@ios_ver", app.IosVer), ("@review_ver", app.ReviewVer),
                ("@android_admob", Bit(app.AndroidAdMob)), ("@android_admob_video", Bit(app.AndroidAdMobVideo)),
                ("@ios_admob", Bit(app.IosAdMob)), ("@ios_admob_video", Bit(app.IosAdMobVideo)),
                ("@maintenance", Bit(app.Maintenance)));
        foreach (var info in seed.CommonInfo)
            await Run("INSERT INTO common_info (kind, data) VALUES (@kind, @data)", ("@kind", info.Kind), ("@data", info.Data));
        // The items bring no date of their own: created_at is the moment of seeding, taken anew
        // for each item in list order.
        foreach (var item in seed.News)
            await Run("INSERT INTO news (bundle, os, text_en, text_jp, link_url, created_at) VALUES (@bundle, @os, @en, @jp, @link, @at)",
                ("@bundle", item.Bundle), ("@os", item.Os), ("@en", item.TextEn), ("@jp", item.TextJp), ("@link", item.LinkUrl), ("@at", Now()));
        // Keeps the order of the list in a column, since SQL promises no row order by itself: the
        // first app gets 0, the second 1.
        int position = 0;
        foreach (var app in seed.Catalogue)
            await Run("""
                INSERT INTO catalogue (code, position, name_en, name_jp, blurb_en, blurb_jp, android_url, ios_url)
                VALUES (@code, @position, @name_en, @name_jp, @blurb_en, @blurb_jp, @android_url, @ios_url)
                """,
                ("@code", app.Code), ("@position", position++), ("@name_en", app.NameEn), ("@name_jp", app.NameJp),
                ("@blurb_en", app.BlurbEn), ("@blurb_jp", app.BlurbJp), ("@android_url", app.AndroidUrl), ("@ios_url", app.IosUrl));
        // Only the row's existence is tested; the time is for people to read. An empty seed is
        // marked too, so content added to the files later is not picked up by the next start.
        await Run("INSERT INTO settings (name, value) VALUES ('seeded', @at)", ("@at", Now()));
    }

    /// <summary>The promotion list and the count of it in use; marked "promo_seeded".</summary>
    public async Task PromoAsync(PromoList promo)
    {
        foreach (var app in promo.Apps)
            await Run("""
                INSERT INTO promo (number, icon, name, android_id, ios_id, colour, motif)
                VALUES (@number, @icon, @name, @android_id, @ios_id, @colour, @motif)
                """,
                ("@number", app.Number), ("@icon", app.Icon), ("@name", app.Name), ("@android_id", app.AndroidId),
                ("@ios_id", app.IosId), ("@colour", app.Colour), ("@motif", app.Motif));
        // Taken from promo.Count, not from the number of rows inserted above. The invariant
        // culture keeps the text the same whatever the machine's locale.
        await Run("INSERT INTO settings (name, value) VALUES ('promo_count', @value)", ("@value", promo.Count.ToString(CultureInfo.InvariantCulture)));
        await Run("INSERT INTO settings (name, value) VALUES ('promo_seeded', @at)", ("@at", Now()));
    }

    /// <summary>The reward service's apps with their missions, items and links; marked "rewards_seeded".</summary>
    public async Task RewardsAsync(IReadOnlyList<RewardApp> apps)
    {
        // The app's row goes in first, as its missions, items and links carry app.Secret to name
        // the app they belong to.
        foreach (var app in apps)
        {
            await Run("INSERT INTO reward_apps (app_secret, name) VALUES (@app, @name)", ("@app", app.Secret), ("@name", app.Name));
            // Missions bring their own position from the content, unlike the links below, which
            // are numbered here.
            foreach (var m in app.Missions)
                await Run("""
                    INSERT INTO reward_missions (mission_secret, app_secret, position, rule, title, target, points)
                    VALUES (@secret, @app, @position, @rule, @title, @target, @points)
                    """, ("@secret", m.Secret), ("@app", app.Secret), ("@position", m.Position), ("@rule", m.Rule),
                    ("@title", m.Title), ("@target", m.Target), ("@points", m.Points));
            foreach (var item in app.Items)
                await Run("""
                    INSERT INTO reward_items (app_secret, item_id, kind, nums, cost, title)
                    VALUES (@app, @id, @kind, @nums, @cost, @title)
                    """, ("@app", app.Secret), ("@id", item.Id), ("@kind", item.Kind), ("@nums", item.Nums), ("@cost", item.Cost), ("@title", item.Title));
            // Declared inside the loop, so the numbers restart for each app: apps with two and
            // three links get 0, 1 and 0, 1, 2.
            int position = 0;
            foreach (var link in app.Links)
                await Run("INSERT INTO reward_links (app_secret, position, name, store_id) VALUES (@app, @position, @name, @store)",
                    ("@app", app.Secret), ("@position", position++), ("@name", link.Name), ("@store", link.StoreId));
        }
        await Run("INSERT INTO settings (name, value) VALUES ('rewards_seeded', @at)", ("@at", Now()));
    }
}
