/*
 * Prepares one situation of the rescue minigame: loadeverything picks the level record, merges its
 * texts and rewards into the first level's queue, and then builds light, setting, event, layout,
 * birds and rotating enemies. The order matters, because load_setting collects the splines that
 * generate_birds assigns, and the rotating enemies stand on places marked by the layout. Optional
 * templates that do not exist are skipped, and whatever was built before stays in place. The
 * results are kept in fields of the controller, so the next load can destroy or replace them.
 */
using Orvanta.Runtime;

namespace Orvanta;

// Loading a situation: its level record, the first level's queue, and the course built from templates.
public partial class RescueGame
{
    const string DefaultBird = PrefabFolder + "Rescue_Bird";

    RescueGameLevelData? FindLevel(string id)
    {
        foreach (var l in level_data_objects)
            if (l != null && l.situation_id == id) return l;
        return null;
    }

    void loadeverything(string id)
    {
        // Emptied before anything is built, because components of the new layout register
        // themselves while it is instantiated; clearing later would lose them.
        splines.Clear();
        spawnerList.Clear();
        heroes.Clear();
        arm_idle_sound();
        // Back to the negative mark, so GameStarted is false until StartGame is called for this
        // situation.
        gameTimer = NotStarted;

        if (!string.IsNullOrEmpty(id))
        {
            var found = FindLevel(id);
            // An unknown id leaves act_level_data as it was, which is why the previous record
            // plays again.
            if (found != null) act_level_data = found;
            else Log.Warning($"RescueGame: no level record for situation \"{id}\"; the previous one plays again");
        }
        else
        {
            // Without an id, one of the non-null records is drawn at random.
            var live = level_data_objects.Where(l => l != null).ToList();
            if (live.Count > 0) act_level_data = live[RandomSource.Shared.Range(0, live.Count)];
        }
        if (act_level_data == null)
        {
            Log.Error($"RescueGame: situation \"{id}\" has no level record and none played before");
            // With act_level_data still null, missionFinished reports true and finishGame ends the
            // run with an empty result.
            return;
        }

        // The first record's character list serves as the queue for the whole chain. Later
        // situations only overwrite the texts, bubble angles, pillar and reward of its entries,
        // position by position: with 5 entries here and 3 in the new record, entries 0 to 2 change
        // and 3 and 4 stay.
        if (first_level_data != null)
        {
            var first = first_level_data.character_data;
            var now = act_level_data.character_data;
            int n = Math.Min(first.Count, now.Count);
            for (int i = 0; i < n; i++)
            {
                // Both lists can hold the same object, for instance when the first record plays
                // again; there is nothing to copy then.
                if (ReferenceEquals(first[i], now[i])) continue;
                first[i].entry_text = now[i].entry_text;
                first[i].exit_text = now[i].exit_text;
                first[i].entry_speech_bubble_angle = now[i].entry_speech_bubble_angle;
                first[i].exit_speech_bubble_angle = now[i].exit_speech_bubble_angle;
                first[i].pillar = now[i].pillar;
                first[i].reward_amount = now[i].reward_amount;
            }
        }
        else
        {
            first_level_data = act_level_data;
        }

        load_lighting();
        load_setting();
        generate_birds();
        generate_rotating_enemies();

        if (layout_data != null && layout_data.exitTextObject != null)
            layout_data.exitTextObject.text = Localizer.Current.Translate(act_level_data.exit_text);

        act_level_data.loadCharacterData();
        // Taken before anyone can fall, so it is the queue's length without re-entries; onDisable
        // cuts the list back to it.
        max_soul_count = first_level_data.character_data.Count;
    }

    void load_lighting()
    {
        var list = Global.lighting_prefabs;
        if (list.Count == 0) return;
        if (level_light != null) Destroy(level_light);
        level_light = null;
        int n = (int)act_level_data!.lighting;
        // Zero or less draws a light at random; otherwise the number counts from 1 and is held
        // within the list. With 5 prefabs, 3 gives index 2 and 9 gives index 4.
        int index = n <= 0 ? RandomSource.Shared.Range(0, list.Count) : FMath.Clamp(n - 1, 0, list.Count - 1);
        var template = list[index];
        if (template == null) return;
        level_light = template.Instantiate(transform, true);
        level_light.transform.position = Vec3.zero;
        level_light.transform.eulerAngles = Vec3.zero;
        level_light.SetActive(true);
    }

    void load_setting()
    {
        var level = act_level_data!;
        // The name is built from the record: setting "abc" with layout 2 looks for
        // "ABC_SETTING_2".
        var settingTemplate = LoadOptional(PrefabFolder + level.setting.ToUpperInvariant() + "_SETTING_" + level.layout_index);
        if (settingTemplate != null) setting = Replace(setting, settingTemplate, atOrigin: true);

        if (level.available_events.Count == 0)
        {
            Log.Error($"RescueGame: level {level.situation_id} names no event; it plays without one");
        }
        else
        {
            string ev = level.available_events[RandomSource.Shared.Range(0, level.available_events.Count)];
            // Played before the template is looked up, so an event can consist of sound alone.
            SoundService.Play("RescueGame/" + ev);
            var eventTemplate = LoadOptional(PrefabFolder + "EVENT_" + ev);
            if (eventTemplate != null) eventobject = Replace(eventobject, eventTemplate, atOrigin: true);
        }

        var layoutTemplate = LoadOptional(PrefabFolder + "GAME_LAYOUT_" + level.layout_index);
        if (layoutTemplate != null)
        {
            layoutobject = Replace(layoutobject, layoutTemplate, atOrigin: false);
            // Walks the whole layout, root included, with a stack instead of recursion. Siblings
            // come off last first; the sort by name below settles the order.
            var stack = new List<SceneTransform> { layoutobject.transform };
            while (stack.Count > 0)
            {
                var t = stack[^1];
                stack.RemoveAt(stack.Count - 1);
                var spline = t.sceneObject.GetComponent<Spline>();
                if (spline != null) splines.Add(spline);
                foreach (var child in t.Children) stack.Add(child);
            }
        }
        // Numbered by name for the birds; a stable sort keeps equal names in hierarchy order.
        var sorted = splines.OrderBy(s => s.sceneObject.name, StringComparer.InvariantCulture).ToList();
        splines.Clear();
        splines.AddRange(sorted);
    }

    static ObjectTemplate? LoadOptional(string path) =>
        AssetLibrary.Exists(path, AssetLibrary.TemplateExtensions) ? AssetLibrary.LoadTemplate(path) : null;

    SceneObject Replace(SceneObject? old, ObjectTemplate template, bool atOrigin)
    {
        // At once: the new copy's components register with this controller as they wake.
        if (old != null) DestroyImmediate(old);
        var copy = template.Instantiate(transform, !atOrigin);
        if (atOrigin)
        {
            copy.transform.position = Vec3.zero;
            copy.transform.eulerAngles = Vec3.zero;
        }
        // Switched on only after it has been placed.
        copy.SetActive(true);
        return copy;
    }

    void generate_birds()
    {
        foreach (var b in birdlist) if (b != null) Destroy(b);
        birdlist.Clear();
        foreach (var data in act_level_data!.bird_data)
        {
            var template = data.prefab ?? LoadOptional(DefaultBird);
            if (template == null) continue;
            var bird = template.Instantiate(transform, false);
            bird.transform.position = Vec3.zero;
            bird.transform.eulerAngles = Vec3.zero;
            // Listed before the checks below, so a bird without a mover or a spline is still
            // destroyed by the next load.
            birdlist.Add(bird);
            var mover = bird.GetComponent<SplineMover>();
            if (mover == null) continue;
            if (splines.Count == 0)
            {
                Log.Error($"RescueGame: level {act_level_data.situation_id} has birds but its layout has no spline");
                continue;
            }
            mover.speed = data.speed;
            mover.timeOffset = data.time_offset;
            // The index counts from 1 and is held within the list: with 3 splines, 2 gives
            // splines[1], 0 gives the first and 9 the last.
            mover.spline = splines[FMath.Clamp(data.spline_index - 1, 0, splines.Count - 1)];
            mover.restartperiod = data.restart_period;
        }
    }

    void generate_rotating_enemies()
    {
        foreach (var r in rotlist) if (r != null) Destroy(r);
        rotlist.Clear();
        var places = layout_data != null ? layout_data.rotating_enemy_positions : new List<SceneObject?>();
        foreach (var data in act_level_data!.rotating_enemy_data)
        {
            // Unlike the birds' spline index, this one counts from 0 and is not clamped: a place
            // out of range or left empty skips the enemy with an error.
            if (data.position_index < 0 || data.position_index >= places.Count || places[data.position_index] == null)
            {
                Log.Error($"RescueGame: level {act_level_data.situation_id} places a rotating enemy at {data.position_index}, which its layout does not mark");
                continue;
            }
            var template = data.prefab ?? LoadOptional(DefaultBird);
            if (template == null) continue;
            var enemy = template.Instantiate(transform, false);
            var place = places[data.position_index]!.transform;
            enemy.transform.position = place.position;
            enemy.transform.rotation = place.rotation;
            rotlist.Add(enemy);
            var rotator = enemy.GetComponentUnder<Rotator>();
            if (rotator != null)
            {
                rotator.start_angle = data.start_angle;
                rotator.rotation_speed = data.rotation_speed;
            }
        }
    }
}
