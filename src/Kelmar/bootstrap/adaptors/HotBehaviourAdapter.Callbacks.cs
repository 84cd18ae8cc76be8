using Vosta;

// Forwarded engine callbacks of the component adaptor besides creation, start, enable, destruction and
// animator motion (those have rules of their own in HotBehaviourAdapter.cs). Each looks the hot method
// of the same name and parameter count up once, then forwards every call to it; a missing method costs
// one lookup and a flag test per call; an unbound adaptor forwards nothing. The engine only calls the ones it raises; the others are here so
// hot components keep their whole callback surface.
public partial class HotBehaviourAdapter
{
    public partial class Adaptor
    {
        const int UpdateSlot = 0;
        const int FixedUpdateSlot = 1;
        const int LateUpdateSlot = 2;
        const int OnDisableSlot = 3;
        const int OnTriggerEnterSlot = 4;
        const int OnTriggerStaySlot = 5;
        const int OnTriggerExitSlot = 6;
        const int OnCollisionEnterSlot = 7;
        const int OnCollisionStaySlot = 8;
        const int OnCollisionExitSlot = 9;
        const int OnTriggerEnter2DSlot = 10;
        const int OnTriggerStay2DSlot = 11;
        const int OnTriggerExit2DSlot = 12;
        const int OnCollisionEnter2DSlot = 13;
        const int OnCollisionStay2DSlot = 14;
        const int OnCollisionExit2DSlot = 15;
        const int OnJointBreakSlot = 16;
        const int OnJointBreak2DSlot = 17;
        const int OnControllerColliderHitSlot = 18;
        const int OnParticleCollisionSlot = 19;
        const int OnParticleTriggerSlot = 20;
        const int OnParticleSystemStoppedSlot = 21;
        const int OnParticleUpdateJobScheduledSlot = 22;
        const int OnMouseDownSlot = 23;
        const int OnMouseDragSlot = 24;
        const int OnMouseEnterSlot = 25;
        const int OnMouseExitSlot = 26;
        const int OnMouseOverSlot = 27;
        const int OnMouseUpSlot = 28;
        const int OnMouseUpAsButtonSlot = 29;
        const int OnPreCullSlot = 30;
        const int OnPreRenderSlot = 31;
        const int OnPostRenderSlot = 32;
        const int OnRenderObjectSlot = 33;
        const int OnWillRenderObjectSlot = 34;
        const int OnRenderImageSlot = 35;
        const int OnBecameVisibleSlot = 36;
        const int OnBecameInvisibleSlot = 37;
        const int OnDrawGizmosSlot = 38;
        const int OnDrawGizmosSelectedSlot = 39;
        const int OnGUISlot = 40;
        const int OnApplicationFocusSlot = 41;
        const int OnApplicationPauseSlot = 42;
        const int OnApplicationQuitSlot = 43;
        const int OnAnimatorIKSlot = 44;
        const int OnDidApplyAnimationPropertiesSlot = 45;
        const int OnAudioFilterReadSlot = 46;
        const int OnCanvasGroupChangedSlot = 47;
        const int OnCanvasHierarchyChangedSlot = 48;
        const int OnRectTransformDimensionsChangeSlot = 49;
        const int OnTransformChildrenChangedSlot = 50;
        const int OnTransformParentChangedSlot = 51;
        const int OnBeforeTransformParentChangedSlot = 52;
        const int OnServerInitializedSlot = 53;
        const int OnConnectedToServerSlot = 54;
        const int OnValidateSlot = 55;
        /// <summary>Number of forwarded callbacks with a cache slot in <see cref="_forwarded"/>.</summary>
        internal const int ForwardedCount = 56;

        /// <summary>Forwards the engine's Update to the hot method of that name.</summary>
        public void Update()
        {
            if (isHotBehaviour && _instance != null) Forward(UpdateSlot, "Update");
        }

        /// <summary>Forwards the engine's FixedUpdate to the hot method of that name.</summary>
        public void FixedUpdate()
        {
            if (isHotBehaviour && _instance != null) Forward(FixedUpdateSlot, "FixedUpdate");
        }

        /// <summary>Forwards the engine's LateUpdate to the hot method of that name.</summary>
        public void LateUpdate()
        {
            if (isHotBehaviour && _instance != null) Forward(LateUpdateSlot, "LateUpdate");
        }

        /// <summary>Forwards the engine's OnDisable to the hot method of that name.</summary>
        public void OnDisable()
        {
            if (isHotBehaviour && _instance != null) Forward(OnDisableSlot, "OnDisable");
        }

        /// <summary>Forwards the engine's OnTriggerEnter to the hot method of that name.</summary>
        public void OnTriggerEnter(object other)
        {
            if (isHotBehaviour && _instance != null) Forward(OnTriggerEnterSlot, "OnTriggerEnter", other);
        }

        /// <summary>Forwards the engine's OnTriggerStay to the hot method of that name.</summary>
        public void OnTriggerStay(object other)
        {
            if (isHotBehaviour && _instance != null) Forward(OnTriggerStaySlot, "OnTriggerStay", other);
        }

        /// <summary>Forwards the engine's OnTriggerExit to the hot method of that name.</summary>
        public void OnTriggerExit(object other)
        {
            if (isHotBehaviour && _instance != null) Forward(OnTriggerExitSlot, "OnTriggerExit", other);
        }

        /// <summary>Forwards the engine's OnCollisionEnter to the hot method of that name.</summary>
        public void OnCollisionEnter(object collision)
        {
            if (isHotBehaviour && _instance != null) Forward(OnCollisionEnterSlot, "OnCollisionEnter", collision);
        }

        /// <summary>Forwards the engine's OnCollisionStay to the hot method of that name.</summary>
        public void OnCollisionStay(object collision)
        {
            if (isHotBehaviour && _instance != null) Forward(OnCollisionStaySlot, "OnCollisionStay", collision);
        }

        /// <summary>Forwards the engine's OnCollisionExit to the hot method of that name.</summary>
        public void OnCollisionExit(object collision)
        {
            if (isHotBehaviour && _instance != null) Forward(OnCollisionExitSlot, "OnCollisionExit", collision);
        }

        /// <summary>Forwards the engine's OnTriggerEnter2D to the hot method of that name.</summary>
        public void OnTriggerEnter2D(object other)
        {
            if (isHotBehaviour && _instance != null) Forward(OnTriggerEnter2DSlot, "OnTriggerEnter2D", other);
        }

        /// <summary>Forwards the engine's OnTriggerStay2D to the hot method of that name.</summary>
        public void OnTriggerStay2D(object other)
        {
            if (isHotBehaviour && _instance != null) Forward(OnTriggerStay2DSlot, "OnTriggerStay2D", other);
        }

        /// <summary>Forwards the engine's OnTriggerExit2D to the hot method of that name.</summary>
        public void OnTriggerExit2D(object other)
        {
            if (isHotBehaviour && _instance != null) Forward(OnTriggerExit2DSlot, "OnTriggerExit2D", other);
        }

        /// <summary>Forwards the engine's OnCollisionEnter2D to the hot method of that name.</summary>
        public void OnCollisionEnter2D(object collision)
        {
            if (isHotBehaviour && _instance != null) Forward(OnCollisionEnter2DSlot, "OnCollisionEnter2D", collision);
        }

        /// <summary>Forwards the engine's OnCollisionStay2D to the hot method of that name.</summary>
        public void OnCollisionStay2D(object collision)
        {
            if (isHotBehaviour && _instance != null) Forward(OnCollisionStay2DSlot, "OnCollisionStay2D", collision);
        }

        /// <summary>Forwards the engine's OnCollisionExit2D to the hot method of that name.</summary>
        public void OnCollisionExit2D(object collision)
        {
            if (isHotBehaviour && _instance != null) Forward(OnCollisionExit2DSlot, "OnCollisionExit2D", collision);
        }

        /// <summary>Forwards the engine's OnJointBreak to the hot method of that name.</summary>
        public void OnJointBreak(float breakForce)
        {
            if (isHotBehaviour && _instance != null) Forward(OnJointBreakSlot, "OnJointBreak", breakForce);
        }

        /// <summary>Forwards the engine's OnJointBreak2D to the hot method of that name.</summary>
        public void OnJointBreak2D(object joint)
        {
            if (isHotBehaviour && _instance != null) Forward(OnJointBreak2DSlot, "OnJointBreak2D", joint);
        }

        /// <summary>Forwards the engine's OnControllerColliderHit to the hot method of that name.</summary>
        public void OnControllerColliderHit(object hit)
        {
            if (isHotBehaviour && _instance != null) Forward(OnControllerColliderHitSlot, "OnControllerColliderHit", hit);
        }

        /// <summary>Forwards the engine's OnParticleCollision to the hot method of that name.</summary>
        public void OnParticleCollision(object other)
        {
            if (isHotBehaviour && _instance != null) Forward(OnParticleCollisionSlot, "OnParticleCollision", other);
        }

        /// <summary>Forwards the engine's OnParticleTrigger to the hot method of that name.</summary>
        public void OnParticleTrigger()
        {
            if (isHotBehaviour && _instance != null) Forward(OnParticleTriggerSlot, "OnParticleTrigger");
        }

        /// <summary>Forwards the engine's OnParticleSystemStopped to the hot method of that name.</summary>
        public void OnParticleSystemStopped()
        {
            if (isHotBehaviour && _instance != null) Forward(OnParticleSystemStoppedSlot, "OnParticleSystemStopped");
        }

        /// <summary>Forwards the engine's OnParticleUpdateJobScheduled to the hot method of that name.</summary>
        public void OnParticleUpdateJobScheduled()
        {
            if (isHotBehaviour && _instance != null) Forward(OnParticleUpdateJobScheduledSlot, "OnParticleUpdateJobScheduled");
        }

        /// <summary>Forwards the engine's OnMouseDown to the hot method of that name.</summary>
        public void OnMouseDown()
        {
            if (isHotBehaviour && _instance != null) Forward(OnMouseDownSlot, "OnMouseDown");
        }

        /// <summary>Forwards the engine's OnMouseDrag to the hot method of that name.</summary>
        public void OnMouseDrag()
        {
            if (isHotBehaviour && _instance != null) Forward(OnMouseDragSlot, "OnMouseDrag");
        }

        /// <summary>Forwards the engine's OnMouseEnter to the hot method of that name.</summary>
        public void OnMouseEnter()
        {
            if (isHotBehaviour && _instance != null) Forward(OnMouseEnterSlot, "OnMouseEnter");
        }

        /// <summary>Forwards the engine's OnMouseExit to the hot method of that name.</summary>
        public void OnMouseExit()
        {
            if (isHotBehaviour && _instance != null) Forward(OnMouseExitSlot, "OnMouseExit");
        }

        /// <summary>Forwards the engine's OnMouseOver to the hot method of that name.</summary>
        public void OnMouseOver()
        {
            if (isHotBehaviour && _instance != null) Forward(OnMouseOverSlot, "OnMouseOver");
        }

        /// <summary>Forwards the engine's OnMouseUp to the hot method of that name.</summary>
        public void OnMouseUp()
        {
            if (isHotBehaviour && _instance != null) Forward(OnMouseUpSlot, "OnMouseUp");
        }

        /// <summary>Forwards the engine's OnMouseUpAsButton to the hot method of that name.</summary>
        public void OnMouseUpAsButton()
        {
            if (isHotBehaviour && _instance != null) Forward(OnMouseUpAsButtonSlot, "OnMouseUpAsButton");
        }

        /// <summary>Forwards the engine's OnPreCull to the hot method of that name.</summary>
        public void OnPreCull()
        {
            if (isHotBehaviour && _instance != null) Forward(OnPreCullSlot, "OnPreCull");
        }

        /// <summary>Forwards the engine's OnPreRender to the hot method of that name.</summary>
        public void OnPreRender()
        {
            if (isHotBehaviour && _instance != null) Forward(OnPreRenderSlot, "OnPreRender");
        }

        /// <summary>Forwards the engine's OnPostRender to the hot method of that name.</summary>
        public void OnPostRender()
        {
            if (isHotBehaviour && _instance != null) Forward(OnPostRenderSlot, "OnPostRender");
        }

        /// <summary>Forwards the engine's OnRenderObject to the hot method of that name.</summary>
        public void OnRenderObject()
        {
            if (isHotBehaviour && _instance != null) Forward(OnRenderObjectSlot, "OnRenderObject");
        }

        /// <summary>Forwards the engine's OnWillRenderObject to the hot method of that name.</summary>
        public void OnWillRenderObject()
        {
            if (isHotBehaviour && _instance != null) Forward(OnWillRenderObjectSlot, "OnWillRenderObject");
        }

        /// <summary>Forwards the engine's OnRenderImage to the hot method of that name.</summary>
        public void OnRenderImage(object source, object destination)
        {
            if (isHotBehaviour && _instance != null) Forward(OnRenderImageSlot, "OnRenderImage", source, destination);
        }

        /// <summary>Forwards the engine's OnBecameVisible to the hot method of that name.</summary>
        public void OnBecameVisible()
        {
            if (isHotBehaviour && _instance != null) Forward(OnBecameVisibleSlot, "OnBecameVisible");
        }

        /// <summary>Forwards the engine's OnBecameInvisible to the hot method of that name.</summary>
        public void OnBecameInvisible()
        {
            if (isHotBehaviour && _instance != null) Forward(OnBecameInvisibleSlot, "OnBecameInvisible");
        }

        /// <summary>Forwards the engine's OnDrawGizmos to the hot method of that name.</summary>
        public void OnDrawGizmos()
        {
            if (isHotBehaviour && _instance != null) Forward(OnDrawGizmosSlot, "OnDrawGizmos");
        }

        /// <summary>Forwards the engine's OnDrawGizmosSelected to the hot method of that name.</summary>
        public void OnDrawGizmosSelected()
        {
            if (isHotBehaviour && _instance != null) Forward(OnDrawGizmosSelectedSlot, "OnDrawGizmosSelected");
        }

        /// <summary>Forwards the engine's OnGUI to the hot method of that name.</summary>
        public void OnGUI()
        {
            if (isHotBehaviour && _instance != null) Forward(OnGUISlot, "OnGUI");
        }

        /// <summary>Forwards the engine's OnApplicationFocus to the hot method of that name.</summary>
        public void OnApplicationFocus(bool hasFocus)
        {
            if (isHotBehaviour && _instance != null) Forward(OnApplicationFocusSlot, "OnApplicationFocus", hasFocus);
        }

        /// <summary>Forwards the engine's OnApplicationPause to the hot method of that name.</summary>
        public void OnApplicationPause(bool pauseStatus)
        {
            if (isHotBehaviour && _instance != null) Forward(OnApplicationPauseSlot, "OnApplicationPause", pauseStatus);
        }

        /// <summary>Forwards the engine's OnApplicationQuit to the hot method of that name.</summary>
        public void OnApplicationQuit()
        {
            if (isHotBehaviour && _instance != null) Forward(OnApplicationQuitSlot, "OnApplicationQuit");
        }

        /// <summary>Forwards the engine's OnAnimatorIK to the hot method of that name.</summary>
        public void OnAnimatorIK(int layerIndex)
        {
            if (isHotBehaviour && _instance != null) Forward(OnAnimatorIKSlot, "OnAnimatorIK", layerIndex);
        }

        /// <summary>Forwards the engine's OnDidApplyAnimationProperties to the hot method of that name.</summary>
        public void OnDidApplyAnimationProperties()
        {
            if (isHotBehaviour && _instance != null) Forward(OnDidApplyAnimationPropertiesSlot, "OnDidApplyAnimationProperties");
        }

        /// <summary>Forwards the engine's OnAudioFilterRead to the hot method of that name.</summary>
        public void OnAudioFilterRead(float[] data, int channels)
        {
            if (isHotBehaviour && _instance != null) Forward(OnAudioFilterReadSlot, "OnAudioFilterRead", data, channels);
        }

        /// <summary>Forwards the engine's OnCanvasGroupChanged to the hot method of that name.</summary>
        public void OnCanvasGroupChanged()
        {
            if (isHotBehaviour && _instance != null) Forward(OnCanvasGroupChangedSlot, "OnCanvasGroupChanged");
        }

        /// <summary>Forwards the engine's OnCanvasHierarchyChanged to the hot method of that name.</summary>
        public void OnCanvasHierarchyChanged()
        {
            if (isHotBehaviour && _instance != null) Forward(OnCanvasHierarchyChangedSlot, "OnCanvasHierarchyChanged");
        }

        /// <summary>Forwards the engine's OnRectTransformDimensionsChange to the hot method of that name.</summary>
        public void OnRectTransformDimensionsChange()
        {
            if (isHotBehaviour && _instance != null) Forward(OnRectTransformDimensionsChangeSlot, "OnRectTransformDimensionsChange");
        }

        /// <summary>Forwards the engine's OnTransformChildrenChanged to the hot method of that name.</summary>
        public void OnTransformChildrenChanged()
        {
            if (isHotBehaviour && _instance != null) Forward(OnTransformChildrenChangedSlot, "OnTransformChildrenChanged");
        }

        /// <summary>Forwards the engine's OnTransformParentChanged to the hot method of that name.</summary>
        public void OnTransformParentChanged()
        {
            if (isHotBehaviour && _instance != null) Forward(OnTransformParentChangedSlot, "OnTransformParentChanged");
        }

        /// <summary>Forwards the engine's OnBeforeTransformParentChanged to the hot method of that name.</summary>
        public void OnBeforeTransformParentChanged()
        {
            if (isHotBehaviour && _instance != null) Forward(OnBeforeTransformParentChangedSlot, "OnBeforeTransformParentChanged");
        }

        /// <summary>Forwards the engine's OnServerInitialized to the hot method of that name.</summary>
        public void OnServerInitialized()
        {
            if (isHotBehaviour && _instance != null) Forward(OnServerInitializedSlot, "OnServerInitialized");
        }

        /// <summary>Forwards the engine's OnConnectedToServer to the hot method of that name.</summary>
        public void OnConnectedToServer()
        {
            if (isHotBehaviour && _instance != null) Forward(OnConnectedToServerSlot, "OnConnectedToServer");
        }

        /// <summary>Forwards the engine's OnValidate to the hot method of that name.</summary>
        public void OnValidate()
        {
            if (isHotBehaviour && _instance != null) Forward(OnValidateSlot, "OnValidate");
        }
    }
}
